/*
 * Finds the repository's content folder by walking up from the test binaries to the folder that
 * holds Brindle.sln, and builds sprite and sound paths from it.
 */
namespace Brindle.Tests.Support;

/// <summary>Where the committed content lives: content/ beside Brindle.sln above the test binaries.</summary>
internal static class ContentPaths
{
    /// <summary>
    /// Searched once, when the type is initialised; a failed search reaches callers as a
    /// TypeInitializationException wrapping the one thrown below.
    /// </summary>
    public static readonly string Root = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    public static string Sprite(string name) => Path.Combine(Content, "sprites", name + ".png");

    public static string Sound(string name) => Path.Combine(Content, "sounds", name + ".wav");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brindle.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no Brindle.sln above " + AppContext.BaseDirectory);
    }
}
