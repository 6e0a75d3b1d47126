namespace Carretera.Engine.Ui;

/// <summary>
/// Binds the <see cref="Text"/> of its object to a translation key; the text follows the current
/// language, and the keys it names (<c>[Action]</c>, see <see cref="KeyNames"/>) follow the bindings
/// and the device in use.
/// </summary>
public sealed class LocalizedText : Component
{
    string key;
    LanguageTexts own;
    object[] args = Array.Empty<object>();
    bool listening;

    /// <summary>The bound key, or null when the text is not bound.</summary>
    public string Key => key;

    /// <summary>Binds a key (with optional format arguments) and shows its text now.</summary>
    public void SetKey(string k, params object[] formatArgs)
    {
        key = k;
        own = null;
        args = formatArgs ?? Array.Empty<object>();
        Refresh();
    }

    /// <summary>Binds texts given per language by data (no key) and shows the current one now.</summary>
    public void SetTexts(LanguageTexts texts)
    {
        key = null;
        own = texts;
        Refresh();
    }

    /// <summary>Unbinds; the text stays as it is.</summary>
    public void Clear() { key = null; own = null; }

    public override void OnEnable()
    {
        if (!listening)
        {
            Translations.Changed += Refresh;
            Input.Bindings.Changed += Refresh;
            Input.DeviceChanged += Refresh;
            listening = true;
        }
        Refresh();
    }

    public override void OnDisable() => StopListening();
    public override void OnDestroy() => StopListening();

    void StopListening()
    {
        if (!listening) return;
        Translations.Changed -= Refresh;
        Input.Bindings.Changed -= Refresh;
        Input.DeviceChanged -= Refresh;
        listening = false;
    }

    public void Refresh()
    {
        if ((key == null && own == null) || gameObject == null) return;
        var text = GetComponent<Text>();
        if (text == null) return;
        if (own != null) { text.text = own.ToString(); return; }
        var s = Translations.Get(key);
        if (args.Length > 0)
        {
            try { s = string.Format(System.Globalization.CultureInfo.InvariantCulture, s, args); }
            catch (FormatException) { Debug.LogError("translated text '" + key + "' does not fit its arguments"); }
        }
        text.text = KeyNames.Expand(s);
    }
}
