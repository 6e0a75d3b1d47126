namespace Carretera.Engine.Ui;

/// <summary>Binds the <see cref="Text"/> of its object to a translation key; the text follows the current language.</summary>
public sealed class LocalizedText : Component
{
    string key;
    object[] args = Array.Empty<object>();
    bool listening;

    /// <summary>The bound key, or null when the text is not bound.</summary>
    public string Key => key;

    /// <summary>Binds a key (with optional format arguments) and shows its text now.</summary>
    public void SetKey(string k, params object[] formatArgs)
    {
        key = k;
        args = formatArgs ?? Array.Empty<object>();
        Refresh();
    }

    /// <summary>Unbinds; the text stays as it is.</summary>
    public void Clear() => key = null;

    public override void OnEnable()
    {
        if (!listening) { Translations.Changed += Refresh; listening = true; }
        Refresh();
    }

    public override void OnDisable() => StopListening();
    public override void OnDestroy() => StopListening();

    void StopListening()
    {
        if (listening) { Translations.Changed -= Refresh; listening = false; }
    }

    public void Refresh()
    {
        if (key == null || gameObject == null) return;
        var text = GetComponent<Text>();
        if (text == null) return;
        var s = Translations.Get(key);
        if (args.Length > 0)
        {
            try { s = string.Format(System.Globalization.CultureInfo.InvariantCulture, s, args); }
            catch (FormatException) { Debug.LogError("translated text '" + key + "' does not fit its arguments"); }
        }
        text.text = s;
    }
}
