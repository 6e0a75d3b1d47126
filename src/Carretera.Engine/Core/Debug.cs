using System.Text;

namespace Carretera.Engine;

/// <summary>
/// The debug log: plain text lines to standard output and to log.txt in the data folder. The file and
/// console are one per process (locked); each line also goes to the listeners of the world it was written in.
/// A line the disk cannot take is dropped, never thrown at the caller; the next line that fits says how many went.
/// </summary>
public static class Debug
{
    static readonly object gate = new();
    static Stream file;
    static readonly List<string> recent = new();
    static int lost;
    static string lostWhy;

    /// <summary>Raised for every line written, in any world.</summary>
    public static event Action<string> LineWritten;

    /// <summary>Whether lines also go to standard output.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The last lines written, newest last (at most 2000).</summary>
    public static IReadOnlyList<string> Recent { get { lock (gate) return recent.ToArray(); } }

    /// <summary>Sends the log to <paramref name="path"/> as well, appending; null closes the file.</summary>
    public static void OpenFile(string path) => OpenFile(path, p => new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));

    /// <summary>As <see cref="OpenFile(string)"/>, with the stream made by <paramref name="open"/> (tests give one that fails).</summary>
    internal static void OpenFile(string path, Func<string, Stream> open)
    {
        lock (gate)
        {
            CloseFile();
            if (path == null) return;
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                file = open(path);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is NotSupportedException || e is ArgumentException)
            {
                ToStandardError("log file " + path + " cannot be opened: " + e.Message);
            }
        }
    }

    // Unbuffered, so closing has nothing left to write and a full disk cannot make it fail.
    static void CloseFile()
    {
        if (file == null) return;
        if (lost > 0) ToFile("Warning: the log is closed with lines missing");
        try { file.Dispose(); } catch (IOException) { }
        file = null;
        lost = 0;
        lostWhy = null;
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
            if (ToConsole)
            {
                // Standard output sent to a file on a full disk must not end the game either.
                try { Console.WriteLine(line); } catch (IOException) { }
            }
            ToFile(line);
        }
        LineWritten?.Invoke(line);
        GameLoop.Current?.RaiseLine(line);
    }

    static void ToFile(string line)
    {
        if (file == null) return;
        var text = lost == 0 ? line + Environment.NewLine
            : "Warning: " + lost + (lost == 1 ? " line" : " lines") + " of the log could not be written (" + lostWhy + ")" + Environment.NewLine + line + Environment.NewLine;
        long end = -1;
        try
        {
            end = file.Position;
            file.Write(Encoding.UTF8.GetBytes(text));
            lost = 0;
            lostWhy = null;
        }
        catch (IOException e)
        {
            lost++;
            lostWhy ??= StorageFaults.IsDiskFull(e) ? "the disk is full" : e.Message;
            // A line cut short takes its start back, so the file holds whole lines only.
            try { if (end >= 0) file.SetLength(end); } catch (IOException) { }
        }
    }

    static void ToStandardError(string line)
    {
        try { Console.Error.WriteLine(line); } catch (IOException) { }
    }

    /// <summary>Forgets the recent lines (tests start clean).</summary>
    public static void ClearRecent() { lock (gate) recent.Clear(); }
}
