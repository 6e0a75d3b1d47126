using System.Globalization;
using System.Text;

namespace Carretera.Services;

/// <summary>
/// Account names, which other players see on the leaderboard and in invitations: what may be in one,
/// the key two names that differ only in case or width share, and the skeleton two names that merely
/// look alike share.
/// </summary>
public static class NombresCuenta
{
    /// <summary>
    /// The name as it will be kept (outer spaces dropped, NFC), or null when it is not 3 to 24
    /// characters or holds a character that draws as nothing, reorders the text or has no meaning yet:
    /// controls, format characters (zero-width and bidi controls among them), unassigned and private
    /// code points, broken surrogates, and every space but the plain one.
    /// </summary>
    public static string Validar(string nombre)
    {
        nombre = ParaEntrar(nombre);
        if (nombre == null) return null;
        foreach (var r in nombre.EnumerateRunes())
        {
            var categoria = Rune.GetUnicodeCategory(r);
            if (categoria is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse
                or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return null;
            if (categoria == UnicodeCategory.SpaceSeparator && r.Value != ' ') return null;
            // A lone surrogate comes out as the replacement character, which draws as a box anyway.
            if (r == Rune.ReplacementChar) return null;
        }
        return nombre;
    }

    /// <summary>
    /// A name as typed at sign-in: outer spaces dropped, NFC, 3 to 24 characters, or null. The
    /// characters are not checked here, so an account made before they were still signs in.
    /// </summary>
    public static string ParaEntrar(string nombre)
    {
        if (nombre == null) return null;
        nombre = nombre.Trim();
        if (!nombre.IsNormalized(NormalizationForm.FormC))
        {
            try { nombre = nombre.Normalize(NormalizationForm.FormC); }
            catch (ArgumentException) { return null; }
        }
        int largo = new StringInfo(nombre).LengthInTextElements;
        return largo < 3 || largo > 24 ? null : nombre;
    }

    /// <summary>The key a name is looked up by: case and width do not count.</summary>
    public static string Normalizado(string nombre) => nombre.Normalize(NormalizationForm.FormKC).ToLowerInvariant();

    // Letters of other scripts drawn like Latin ones, capitals first (they are compared before case is folded).
    static readonly Dictionary<char, char> comoLatina = new()
    {
        ['А'] = 'A', ['В'] = 'B', ['Е'] = 'E', ['К'] = 'K', ['М'] = 'M', ['Н'] = 'H', ['О'] = 'O', ['Р'] = 'P', ['С'] = 'C', ['Т'] = 'T',
        ['Х'] = 'X', ['У'] = 'Y', ['Ѕ'] = 'S', ['І'] = 'I', ['Ј'] = 'J', ['Ԛ'] = 'Q', ['Ԝ'] = 'W',
        ['Α'] = 'A', ['Β'] = 'B', ['Ε'] = 'E', ['Ζ'] = 'Z', ['Η'] = 'H', ['Ι'] = 'I', ['Κ'] = 'K', ['Μ'] = 'M', ['Ν'] = 'N', ['Ο'] = 'O',
        ['Ρ'] = 'P', ['Τ'] = 'T', ['Υ'] = 'Y', ['Χ'] = 'X',
        ['а'] = 'a', ['с'] = 'c', ['ԁ'] = 'd', ['е'] = 'e', ['һ'] = 'h', ['і'] = 'i', ['ј'] = 'j', ['ӏ'] = 'l', ['о'] = 'o', ['р'] = 'p',
        ['ԛ'] = 'q', ['ѕ'] = 's', ['ԝ'] = 'w', ['х'] = 'x', ['у'] = 'y', ['ɡ'] = 'g', ['ο'] = 'o', ['ρ'] = 'p', ['ν'] = 'v', ['ι'] = 'i',
        ['κ'] = 'k', ['α'] = 'a', ['ɑ'] = 'a', ['ı'] = 'i',
    };

    /// <summary>
    /// What a name looks like, case folded: look-alike letters of other scripts become the Latin ones,
    /// and the shapes that are hard to tell apart in the game's font (1, I, i and l; 0 and o; rn and m;
    /// vv and w) become one. Two names with the same skeleton are too easily taken for each other.
    /// </summary>
    public static string Esqueleto(string nombre)
    {
        var sb = new StringBuilder(nombre.Length + 4);
        foreach (char ch in nombre.Normalize(NormalizationForm.FormKD)) sb.Append(comoLatina.TryGetValue(ch, out var l) ? l : ch);
        string plegado = sb.ToString().ToLowerInvariant();
        sb.Clear();
        foreach (char ch in plegado)
        {
            char c = comoLatina.TryGetValue(ch, out var l) ? l : ch;
            sb.Append(c switch { '1' or 'i' or '|' => "l", '0' => "o", 'm' => "rn", 'w' => "vv", _ => c.ToString() });
        }
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }
}
