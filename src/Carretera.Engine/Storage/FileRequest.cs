namespace Carretera.Engine;

/// <summary>An asynchronous read of a whole file; poll <see cref="isDone"/> and then take <see cref="bytes"/>.</summary>
public sealed class FileRequest : CustomYieldInstruction
{
    readonly Task<byte[]> task;

    public FileRequest(string path)
    {
        Path = path;
        task = Task.Run(() =>
        {
            try { return File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is ArgumentException || e is NotSupportedException)
            {
                Error = e.Message;
                return null;
            }
        });
    }

    public string Path { get; }
    public bool isDone => task.IsCompleted;
    /// <summary>The file's bytes, or null when the read failed.</summary>
    public byte[] bytes => task.IsCompleted ? task.Result : null;
    public string Error { get; private set; }
    public override bool keepWaiting => !isDone;
}
