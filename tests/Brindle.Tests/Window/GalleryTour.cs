namespace Brindle.Tests.Window;

/// <summary>One tour of the Gallery, run by the window and by the headless engine alike.</summary>
static class GalleryTour
{
    public const string FILE = "gallery-tour.txt";
    public const string SCREENSHOT = "tour.png";
    public const string DUMP = "tour.json";

    public const string TEXT = $"""
        # The Gallery: let it settle, press the first button, look at the result.
        frames 10
        tap-node GalleryButton1
        frames 2
        screenshot {SCREENSHOT}
        dump {DUMP}
        quit
        """;

    /// <summary>Writes the tour into <paramref name="directory"/> and returns its path.</summary>
    public static string WriteTo(string directory)
    {
        string path = Path.Combine(directory, FILE);
        File.WriteAllText(path, TEXT);
        return path;
    }
}
