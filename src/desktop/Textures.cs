using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>Premultiplied RGBA pixels followed by every smaller level down to 1 × 1: a texture not yet on the graphics card.</summary>
public sealed class MipChain(byte[] pixels, int width, int height, int levels)
{
    public readonly byte[] Pixels = pixels;
    public readonly int Width = width, Height = height, Levels = levels;
}

/// <summary>
/// Textures made from premultiplied RGBA pixels with their whole mipmap chain, built here rather
/// than by the driver (a software driver spends long on its first mipmap generation). The chain is
/// built on any thread; only the upload needs the window's graphics context.
/// </summary>
public static unsafe class Textures
{
    /// <summary>Filtered bilinearly within the nearest level: smooth when shrunk, at about the cost of plain bilinear.</summary>
    public static Texture2D Upload(MipChain chain)
    {
        uint id;
        fixed (byte* data = chain.Pixels) id = Rlgl.LoadTexture(data, chain.Width, chain.Height, PixelFormat.UncompressedR8G8B8A8, chain.Levels);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return new Texture2D { Id = id, Width = chain.Width, Height = chain.Height, Mipmaps = chain.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The pixels and every smaller level, each a 2 × 2 average of the one above.</summary>
    public static MipChain WithMipmaps(byte[] rgba, int width, int height)
    {
        var chain = Blank(width, height);
        rgba.AsSpan(0, width * height * 4).CopyTo(chain.Pixels);
        FillMipmaps(chain);
        return chain;
    }

    /// <summary>
    /// A chain of that size, all transparent: its first level is the caller's to fill (a picture
    /// decoded straight into it, a page of pictures), then <see cref="FillMipmaps"/> makes the rest.
    /// </summary>
    public static MipChain Blank(int width, int height)
    {
        int levels = 1;
        long total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        return new MipChain(new byte[total], width, height, levels);
    }

    /// <summary>Makes every level below the first, each a 2 × 2 average of the one above.</summary>
    public static void FillMipmaps(MipChain chain)
    {
        int srcOffset = 0, sw = chain.Width, sh = chain.Height;
        for (int level = 1; level < chain.Levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dstOffset = srcOffset + sw * sh * 4;
            int so = srcOffset, w0 = sw, h0 = sh;
            Parallel.For(0, dh, y => Halve(chain.Pixels, so, w0, h0, dstOffset, dw, y));
            srcOffset = dstOffset;
            sw = dw;
            sh = dh;
        }
    }

    static void Halve(byte[] chain, int src, int sw, int sh, int dst, int dw, int y)
    {
        int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
        for (int x = 0; x < dw; x++)
        {
            int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
            int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4;
            int c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
            int o = dst + (y * dw + x) * 4;
            for (int ch = 0; ch < 4; ch++)
                chain[o + ch] = (byte)((chain[a + ch] + chain[b + ch] + chain[c + ch] + chain[d + ch] + 2) >> 2);
        }
    }
}
