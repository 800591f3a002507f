namespace Brindle.Platform;

/// <summary>
/// One running game per data folder. Two copies on one folder would each save their whole store
/// from memory, the last writer rolling back the other's progress; so the first copy holds an
/// exclusive lock on "brindle.lock" in the folder for its whole run, and a second one finds it taken.
/// The lock goes with the process, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "brindle.lock";

    public enum Outcome { Taken, HeldElsewhere, Unusable }

    // What an open of a file locked by another process fails with.
    const int ERROR_SHARING_VIOLATION = unchecked((int)0x80070020);
    const int ERROR_LOCK_VIOLATION = unchecked((int)0x80070021);
    const int EWOULDBLOCK_LINUX = 11, EWOULDBLOCK_MACOS = 35;

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Creates the folder if need be and takes its lock. <see cref="Outcome.Unusable"/> (with the
    /// reason in <paramref name="problem"/>) when the folder cannot be made or written: the path is a
    /// file, or its parent cannot be written. Opening the lock file of a taken folder changes nothing in it.
    /// </summary>
    public static Outcome TryTake(string directory, out DataFolderLock? taken, out string problem)
    {
        taken = null;
        problem = "";
        try
        {
            string? file = FileInTheWay(directory);
            if (file != null)
            {
                problem = $"{file} is a file, not a folder";
                return Outcome.Unusable;
            }
            DataFiles.CreateFolder(directory);
            string path = Path.Combine(directory, FILE_NAME);
            // An open of a FIFO there would wait for ever.
            if (DataFiles.KindOf(path) is not (FileKind.Missing or FileKind.Regular))
            {
                problem = $"{path} is not a regular file";
                return Outcome.Unusable;
            }
            taken = new DataFolderLock(DataFiles.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return Outcome.Taken;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return Outcome.Unusable;
        }
    }

    // The folder itself, or the nearest of its parents that exists, when that is a file.
    static string? FileInTheWay(string directory)
    {
        for (string? path = Path.GetFullPath(directory); path != null; path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path)) return path;
            if (Directory.Exists(path)) return null;
        }
        return null;
    }

    static bool IsHeldElsewhere(IOException e) => e.HResult switch
    {
        ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION => OperatingSystem.IsWindows(),
        EWOULDBLOCK_LINUX => OperatingSystem.IsLinux(),
        EWOULDBLOCK_MACOS => OperatingSystem.IsMacOS(),
        _ => false,
    };

    public void Dispose() => stream.Dispose();
}
