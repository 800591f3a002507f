using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// The glyph atlas and the sprites of a content folder loading on worker threads: started before the
/// window opens, each finished once it is open.
/// </summary>
public sealed record HostLoading(GlyphFont.Loading Font, SpriteAtlas.Loading Sprites)
{
    /// <summary>Starts both; Raylib's lines below warnings stay off the console from the workers' first call on.</summary>
    public static HostLoading Start(string contentDirectory)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return new HostLoading(GlyphFont.StartLoading(contentDirectory), SpriteAtlas.StartLoading(contentDirectory));
    }
}
