using System.Globalization;

namespace Brindle.Platform;

/// <summary>
/// The replays kept in the data folder's "replays" folder: the latest <see cref="KEPT"/>, one file
/// each, named as they were finished (<see cref="NameNow"/>), so the newest name is the latest
/// replay however late each is written. Written
/// like the store (temporary file, forced to disk, renamed), the player's alone; a new one puts
/// the oldest out.
/// </summary>
public static class ReplayFolder
{
    public const string FOLDER = "replays";
    public const int KEPT = 20;
    public const string PREFIX = "replay-", EXTENSION = ".json";

    static long written;

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FOLDER);

    /// <summary>
    /// The name of a replay finished now, taken where it is finished: writes that run off the frame
    /// may land in another order, and the names still follow the levels.
    /// </summary>
    public static string NameNow() =>
        // The time orders the names; the count keeps two finished in one millisecond apart.
        PREFIX + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture) + "-"
        + (Interlocked.Increment(ref written) % 1000).ToString("000", CultureInfo.InvariantCulture) + EXTENSION;

    /// <summary>
    /// Keeps <paramref name="bytes"/> as the replay <paramref name="name"/> (from <see cref="NameNow"/>)
    /// and lets the oldest beyond the bound go; answers its path, or null (with a warning) when it
    /// cannot be written. Any thread.
    /// </summary>
    public static string? Keep(string dataDirectory, string name, ReadOnlySpan<byte> bytes, Logger log)
    {
        string folder = PathIn(dataDirectory);
        string path = Path.Combine(folder, name);
        try
        {
            DataFiles.CreateFolder(folder);
            AtomicFile.Write(path, bytes);
            Trim(folder, log);
            log.Info($"Replay kept: {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Replay could not be kept in {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>The replays kept, oldest first.</summary>
    public static string[] List(string dataDirectory)
    {
        string folder = PathIn(dataDirectory);
        if (!Directory.Exists(folder)) return [];
        var names = Directory.GetFiles(folder, PREFIX + "*" + EXTENSION);
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    static void Trim(string folder, Logger log)
    {
        var names = List(Path.GetDirectoryName(folder)!);
        for (int i = 0; i < names.Length - KEPT; i++)
            if (!AtomicFile.TryDelete(names[i])) log.Warning($"Replay {names[i]} could not be removed");
    }
}
