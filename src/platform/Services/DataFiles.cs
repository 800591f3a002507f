using System.Globalization;
using System.Runtime.InteropServices;

namespace Brindle.Platform;

/// <summary>What a path names, its links followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A FIFO, a socket, a device: nothing the game reads or writes as a file.</summary>
    Other,
}

/// <summary>
/// The files of the data folder: they hold the device and user ids, so on Linux and macOS the
/// folder is made for the user alone (0700) and every file in it too (0600). Only a regular file
/// is ever opened: a FIFO there would hold the game up for ever.
/// </summary>
public static class DataFiles
{
    public const UnixFileMode PRIVATE_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode PRIVATE_FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates <paramref name="path"/> and any parents missing, each made for the user alone.</summary>
    public static void CreateFolder(string path)
    {
        if (!OperatingSystem.IsWindows()) Directory.CreateDirectory(path, PRIVATE_FOLDER);
        else Directory.CreateDirectory(path);
    }

    /// <summary>Opens a file for writing; one it creates is for the user alone.</summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access = FileAccess.Write, FileShare share = FileShare.Read)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode != FileMode.Open && mode != FileMode.Truncate) options.UnixCreateMode = PRIVATE_FILE;
        return new FileStream(path, options);
    }

    /// <summary>
    /// The bytes of a regular file, at most <paramref name="maxBytes"/> of them. Throws
    /// FileNotFoundException when there is none, IOException for anything else at the path (not
    /// opened) or a larger file, UnauthorizedAccessException when it may not be read.
    /// </summary>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        switch (KindOf(path))
        {
            case FileKind.Missing: throw new FileNotFoundException($"{path} does not exist", path);
            case FileKind.Directory: throw new IOException($"{path} is a folder, not a file");
            case FileKind.Other: throw new IOException($"{path} is not a regular file");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length > maxBytes) throw new IOException($"{path} is larger than {maxBytes} bytes");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Where a damaged file is set aside: "&lt;path&gt;.damaged-&lt;UTC time&gt;", numbered on when that is taken.</summary>
    public static string DamagedName(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string firstChoice = $"{path}.damaged-{stamp}";
        string target = firstChoice;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{firstChoice}-{n}";
        return target;
    }

    /// <summary>
    /// Goes over <paramref name="names"/> in <paramref name="folder"/> before anything opens them:
    /// one that is there but is not a regular file is moved aside (a line for it in
    /// <paramref name="notes"/>); a file that others may read, from an earlier version, is made the
    /// user's alone. False (with the reason) when one cannot be moved: the folder cannot be used.
    /// </summary>
    public static bool CheckFiles(string folder, IEnumerable<string> names, List<string> notes, out string problem)
    {
        problem = "";
        foreach (string name in names)
        {
            string path = Path.Combine(folder, name);
            var kind = KindOf(path);
            if (kind == FileKind.Missing) continue;
            if (kind == FileKind.Regular)
            {
                MakePrivate(path);
                continue;
            }
            string what = kind == FileKind.Directory ? "a folder" : "not a regular file";
            string target = DamagedName(path);
            try
            {
                if (kind == FileKind.Directory) Directory.Move(path, target);
                else File.Move(path, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"{path} is {what} and cannot be moved aside ({e.Message})";
                return false;
            }
            notes.Add($"{path} is {what}; moved it to {target}");
        }
        return true;
    }

    static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(path) & ~PRIVATE_FILE) != 0) File.SetUnixFileMode(path, PRIVATE_FILE);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another's file in the folder: the game's own writes are private whatever it is.
        }
    }

    /// <summary>What <paramref name="path"/> names, links followed; a link to nothing is missing.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            int mode = Posix.Mode(path);
            if (mode != Posix.UNKNOWN)
            {
                if (mode < 0) return FileKind.Missing;
                return (mode & Posix.S_IFMT) switch
                {
                    Posix.S_IFREG => FileKind.Regular,
                    Posix.S_IFDIR => FileKind.Directory,
                    _ => FileKind.Other,
                };
            }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    static class Posix
    {
        public const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;
        /// <summary>The system could not say: the caller falls back to what .NET can tell.</summary>
        public const int UNKNOWN = int.MinValue;

        const int AT_FDCWD = -100, STATX_TYPE = 1, STATX_MODE_OFFSET = 28, MACOS_MODE_OFFSET = 4;
        const int ENOENT = 2, ENOTDIR = 20;
        static bool unavailable;

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
        static extern int stat_arm64(string path, byte[] buffer);

        [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
        static extern int stat_x64(string path, byte[] buffer);

        /// <summary>The file's mode bits; -1 when nothing is there; <see cref="UNKNOWN"/> when it cannot be asked.</summary>
        public static int Mode(string path)
        {
            if (unavailable) return UNKNOWN;
            // Larger than struct statx and either struct stat of macOS.
            var buffer = new byte[512];
            int result;
            try
            {
                if (OperatingSystem.IsLinux()) result = statx(AT_FDCWD, path, 0, STATX_TYPE, buffer);
                else if (RuntimeInformation.ProcessArchitecture == Architecture.Arm64) result = stat_arm64(path, buffer);
                else result = stat_x64(path, buffer);
            }
            catch (EntryPointNotFoundException)
            {
                // A C library too old to have the call: .NET's own view has to do.
                unavailable = true;
                return UNKNOWN;
            }
            if (result != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is ENOENT or ENOTDIR ? -1 : UNKNOWN;
            }
            return BitConverter.ToUInt16(buffer, OperatingSystem.IsLinux() ? STATX_MODE_OFFSET : MACOS_MODE_OFFSET);
        }
    }
}
