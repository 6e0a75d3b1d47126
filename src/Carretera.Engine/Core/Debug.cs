namespace Carretera.Engine;

/// <summary>
/// The debug log: plain text lines to standard output and to log.txt in the data folder. The file and
/// console are one per process (locked); each line also goes to the listeners of the world it was written in.
/// </summary>
public static class Debug
{
    static readonly object gate = new();
    static StreamWriter file;
    static readonly List<string> recent = new();

    /// <summary>Raised for every line written, in any world.</summary>
    public static event Action<string> LineWritten;

    /// <summary>Whether lines also go to standard output.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The last lines written, newest last (at most 2000).</summary>
    public static IReadOnlyList<string> Recent { get { lock (gate) return recent.ToArray(); } }

    /// <summary>Sends the log to <paramref name="path"/> as well, appending; null closes the file.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("log file " + path + " cannot be opened: " + e.Message);
            }
        }
    }

    public static void Log(object message) => Write(message?.ToString() ?? "null");
    public static void LogWarning(object message) => Write("Warning: " + message);
    public static void LogError(object message) => Write("Error: " + message);
    public static void LogException(Exception e) => Write("Exception: " + e);

    static void Write(string line)
    {
        lock (gate)
        {
            recent.Add(line);
            if (recent.Count > 2000) recent.RemoveRange(0, recent.Count - 2000);
            if (ToConsole) Console.WriteLine(line);
            try { file?.WriteLine(line); } catch (IOException) { }
        }
        LineWritten?.Invoke(line);
        GameLoop.Current?.RaiseLine(line);
    }

    /// <summary>Forgets the recent lines (tests start clean).</summary>
    public static void ClearRecent() { lock (gate) recent.Clear(); }
}
