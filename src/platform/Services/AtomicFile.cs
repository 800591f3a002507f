namespace Brindle.Platform;

/// <summary>
/// Replaces a file so that the path always holds a complete old or new version: the bytes go to
/// "&lt;file&gt;.tmp" in the same directory, are forced to disk, and the temp file is renamed over the
/// target (a rename within one directory is atomic).
/// </summary>
internal static class AtomicFile
{
    public static string TempPathFor(string path) => path + ".tmp";

    /// <summary>Throws IOException or UnauthorizedAccessException on failure; the target is then untouched.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string tempPath = TempPathFor(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            throw;
        }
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
