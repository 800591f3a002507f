using Brindle.Platform;

namespace Brindle.Desktop;

/// <summary>
/// The window's placement kept in the data folder between runs, written whole or not at all. A file
/// that cannot be read is reported and left for the next write to replace: nothing in it is worth
/// more than a window opened at its first size.
/// </summary>
public sealed class WindowPlacementFile(string dataDirectory)
{
    public const string FILE_NAME = "window.json";
    const int MAX_FILE_BYTES = 64 * 1024;

    /// <summary>The file's shape; a field left out reads as 0 (or not full screen).</summary>
    sealed class Record
    {
        public int x, y, width, height;
        public bool fullScreen;
    }

    public string Path { get; } = System.IO.Path.Combine(dataDirectory, FILE_NAME);

    /// <summary>The kept placement; null when there is none or it is damaged, which <paramref name="problem"/> then says.</summary>
    public WindowPlacement? Load(out string? problem)
    {
        problem = null;
        string text;
        try
        {
            if (!File.Exists(Path)) return null;
            text = System.Text.Encoding.UTF8.GetString(DataFiles.ReadAll(Path, MAX_FILE_BYTES)).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The window placement {Path} cannot be read ({e.Message}); the window opens at its first size";
            return null;
        }
        if (!Json.TryFromJson<Record>(text, out var record, out string error))
        {
            problem = $"The window placement {Path} is damaged ({error}); the window opens at its first size";
            return null;
        }
        if (record!.width <= 0 || record.height <= 0)
        {
            problem = $"The window placement {Path} is damaged (size {record.width} x {record.height}); the window opens at its first size";
            return null;
        }
        return new WindowPlacement(record.x, record.y, record.width, record.height, record.fullScreen);
    }

    /// <summary>False, with the reason in <paramref name="problem"/>, when it could not be written; the file is then as it was.</summary>
    public bool TrySave(WindowPlacement placement, out string? problem)
    {
        problem = null;
        var record = new Record { x = placement.X, y = placement.Y, width = placement.Width, height = placement.Height, fullScreen = placement.FullScreen };
        try
        {
            AtomicFile.Write(Path, System.Text.Encoding.UTF8.GetBytes(Json.ToJson(record, pretty: true)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Cannot save the window placement to {Path} ({e.Message})";
            return false;
        }
    }
}
