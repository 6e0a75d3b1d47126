using System.Text;

namespace Carretera.Engine.Ui;

/// <summary>
/// Names of keys and pad controls in the current language, and the expansion of <c>[Action]</c> in a
/// translated text into the keys bound to that action on the device the player used last, so help
/// texts always name the keys that really work.
/// </summary>
public static class KeyNames
{
    /// <summary>The name of a key: its translation under "key_NAME" when there is one, else the key's own letter or number.</summary>
    public static string Of(Key k)
    {
        if (k == Key.None) return "";
        var clave = "key_" + k;
        if (Translations.Has(clave)) return Translations.Get(clave);
        var n = k.ToString();
        if (n.StartsWith("Alpha", StringComparison.Ordinal)) return n[5..];
        if (n.StartsWith("Keypad", StringComparison.Ordinal)) return "Num " + n[6..];
        return n;
    }

    /// <summary>The name of a pad control, translated under "pad_NAME".</summary>
    public static string Of(PadControl p) => p == PadControl.None ? "" : Translations.Get("pad_" + p);

    /// <summary>What is bound to the action on a device, joined by "/"; "—" when nothing is.</summary>
    public static string Of(InputAction a, InputDevice device)
    {
        var b = Input.Bindings;
        var parts = device == InputDevice.Gamepad ? b.PadsOf(a).Select(Of) : b.KeysOf(a).Select(Of);
        var s = string.Join("/", parts);
        return s.Length == 0 ? "—" : s;
    }

    // Texts drawn every frame expand once per change of text, bindings, device or language.
    sealed class Cache { public readonly Dictionary<string, (int version, InputDevice device, string language, string result)> byText = new(); }
    static readonly WorldLocal<Cache> cache = new(() => new Cache());

    /// <summary>The text with every <c>[Action]</c> (an <see cref="InputAction"/> name) replaced by its keys on the device in use; other brackets stay.</summary>
    public static string Expand(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('[') < 0) return text;
        var c = cache.Value.byText;
        int version = Input.Bindings.Version;
        var device = Input.lastDevice;
        var language = Translations.Current;
        if (c.TryGetValue(text, out var hit) && hit.version == version && hit.device == device && hit.language == language) return hit.result;
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('[', i);
            int close = open < 0 ? -1 : text.IndexOf(']', open + 1);
            if (close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            var name = text.Substring(open + 1, close - open - 1);
            if (Enum.TryParse<InputAction>(name, false, out var a) && Enum.IsDefined(a) && !int.TryParse(name, out _)) sb.Append(Of(a, device));
            else sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        var result = sb.ToString();
        if (c.Count > 256) c.Clear();
        c[text] = (version, device, language, result);
        return result;
    }
}
