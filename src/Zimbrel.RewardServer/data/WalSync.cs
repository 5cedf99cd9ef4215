using System.Runtime.InteropServices;

namespace Zimbrel.RewardServer.Data;

/// <summary>
/// fdatasync(2) on Linux: it writes the file's data and what is needed to read it back (its size
/// included), as fsync does, but skips the rest of its metadata (times), which saves the disk a
/// journal commit per sync. SQLite syncs its WAL the same way.
/// </summary>
internal static partial class WalSync
{
    /// <summary>True when the data is on disk; false where fdatasync is not available (then fsync instead).</summary>
    public static bool DataSync(FileStream file)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        var fd = (int)file.SafeFileHandle.DangerousGetHandle();
        if (fdatasync(fd) == 0)
            return true;
        throw new IOException($"fdatasync failed with errno {Marshal.GetLastPInvokeError()}.");
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fdatasync(int fd);
}
