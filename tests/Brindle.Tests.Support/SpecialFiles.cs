using System.Runtime.InteropServices;

namespace Brindle.Tests.Support;

/// <summary>Files that are not regular files, as a careless or hostile hand leaves them in a data folder.</summary>
internal static class SpecialFiles
{
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    /// <summary>A named pipe at <paramref name="path"/>: opening it for reading waits for a writer, for ever.</summary>
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0b110_100_100) != 0) throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
    }
}
