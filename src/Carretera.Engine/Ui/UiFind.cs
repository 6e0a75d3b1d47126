namespace Carretera.Engine.Ui;

/// <summary>Finds objects by a name path ("MainCanvas/Tienda/BotonComprar") or by a unique ending of one ("Tienda/BotonComprar").</summary>
public static class UiFind
{
    /// <summary>The one object whose path is <paramref name="path"/> or ends with it; null and a reason otherwise.</summary>
    public static GameObject Find(string path, out string error)
    {
        error = null;
        var loop = GameLoop.Current;
        if (loop == null) { error = "no world is running"; return null; }
        path = path.Trim().Trim('/');
        var matches = loop.Objects.Where(o => !o.IsDestroyed && Matches(o.transform.Path, path)).ToList();
        if (matches.Count > 1)
        {
            var exact = matches.Where(o => o.transform.Path == path).ToList();
            if (exact.Count == 1) return exact[0];
            var active = matches.Where(o => o.activeInHierarchy).ToList();
            if (active.Count == 1) return active[0];
            error = "'" + path + "' is ambiguous: " + string.Join(", ", matches.Take(4).Select(o => o.transform.Path)) + (matches.Count > 4 ? ", …" : "");
            return null;
        }
        if (matches.Count == 0) { error = "no object '" + path + "'"; return null; }
        return matches[0];
    }

    static bool Matches(string full, string path) => full == path || full.EndsWith("/" + path, StringComparison.Ordinal);

    public static T Find<T>(string path) where T : class => Find(path, out _)?.GetComponent<T>();
}
