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

    bool tidied;

    /// <summary>
    /// One piece of what the loading leaves for the times the game rests: the sprites' pixels no frame
    /// has drawn yet go to the card or are let go (<see cref="SpriteAtlas.SettleWaiting"/>); then one
    /// compacting collection gives back the buffers the loading decoded into. False once all is done.
    /// </summary>
    public bool Tidy(SpriteAtlas atlas)
    {
        if (tidied) return false;
        if (atlas.SettleWaiting()) return true;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        tidied = true;
        return false;
    }
}
