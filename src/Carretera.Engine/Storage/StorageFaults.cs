namespace Carretera.Engine;

/// <summary>Tells what kind of storage failure an exception is, so the player can be told the real cause.</summary>
public static class StorageFaults
{
    // No space (ENOSPC) and quota exceeded (EDQUOT) as the runtime reports them: errno on Unix, HRESULTs on Windows.
    static readonly int[] diskFull =
        OperatingSystem.IsWindows() ? new[] { unchecked((int)0x80070070), unchecked((int)0x80070027) }
        : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? new[] { 28, 69 }
        : new[] { 28, 122 };

    /// <summary>True when <paramref name="e"/>, or an exception inside it, is the disk (or the user's quota) being full.</summary>
    public static bool IsDiskFull(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is IOException && Array.IndexOf(diskFull, x.HResult) >= 0) return true;
        return false;
    }
}
