namespace Carretera.Engine;

/// <summary>
/// A lock file held open for the whole run, so two copies of the game never share one data folder
/// (their saves and settings would overwrite each other).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "carretera.lock";

    FileStream stream;

    DataFolderLock(FileStream s) { stream = s; }

    /// <summary>What taking the lock found.</summary>
    public enum Outcome { Taken, HeldByAnother, NotWritable }

    /// <summary>Takes the folder's lock; <paramref name="held"/> is the lock while <see cref="Outcome.Taken"/>, otherwise null.</summary>
    public static Outcome Take(string folder, out DataFolderLock held, out string why)
    {
        held = null;
        why = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            // No sharing: the system refuses a second open of the same file while this one lives, also across processes.
            var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(s);
            return Outcome.Taken;
        }
        catch (UnauthorizedAccessException e)
        {
            why = e.Message;
            return Outcome.NotWritable;
        }
        catch (IOException e) when (File.Exists(path) && !IsReadOnlyFileSystem(e))
        {
            why = e.Message;
            return Outcome.HeldByAnother;
        }
        catch (IOException e)
        {
            why = e.Message;
            return Outcome.NotWritable;
        }
    }

    static bool IsReadOnlyFileSystem(IOException e) => e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase);

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
