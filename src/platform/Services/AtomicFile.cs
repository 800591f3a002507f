using System.Runtime.InteropServices;

namespace Brindle.Platform;

/// <summary>
/// Replaces a file so that the path always holds a complete old or new version: the bytes go to
/// "&lt;file&gt;.tmp" in the same directory, are forced to disk, the temp file is renamed over the
/// target (a rename within one directory is atomic), and the directory is forced to disk too.
/// A symbolic link stays a link: the file it leads to is the one replaced. The new file is the
/// user's alone (see <see cref="DataFiles"/>).
/// </summary>
public static class AtomicFile
{
    public static string TempPathFor(string path) => Target(path) + ".tmp";

    /// <summary>The file a write replaces: where a symbolic link at <paramref name="path"/> finally leads, else the path itself.</summary>
    static string Target(string path)
    {
        if (new FileInfo(path).LinkTarget == null) return path;
        return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
    }

    /// <summary>Throws IOException or UnauthorizedAccessException on failure; the target is then untouched.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string target = Target(path);
        string tempPath = target + ".tmp";
        try
        {
            string directory = Path.GetDirectoryName(Path.GetFullPath(target))!;
            DataFiles.CreateFolder(directory);
            // Whatever an interrupted write left at the temp name is never opened, only replaced.
            TryDelete(tempPath);
            using (var stream = DataFiles.Open(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, target, overwrite: true);
            SyncDirectory(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            throw;
        }
    }

    /// <summary>
    /// Forces a directory's entries (a rename just made in it) to disk, where the platform allows:
    /// on Linux and macOS by an fsync of the opened directory. Windows cannot open a directory for
    /// that; its file systems journal renames. False when the sync did not happen.
    /// </summary>
    /// <remarks>
    /// Without it a power cut can leave the directory naming the old file on some file systems,
    /// and the newest save is lost though its bytes reached the disk. A failure here loses nothing
    /// already written, so the save still counts.
    /// </remarks>
    public static bool SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return false;
        int fd = Posix.open(directory, Posix.O_RDONLY);
        if (fd < 0) return false;
        bool synced = Posix.fsync(fd) == 0;
        Posix.close(fd);
        return synced;
    }

    static class Posix
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open(string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }

    public static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
