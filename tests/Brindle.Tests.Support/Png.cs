/*
 * Turns a PNG file into a flat RGBA byte array that can be read pixel by pixel. Decode walks the
 * chunks in file order, checks each CRC, takes the size and channel count from IHDR and gathers
 * the IDAT bytes. At IEND it inflates those bytes, undoes the row filters and wraps the result in
 * a PngImage. Decoding keeps its working state in locals; the static fields hold only the
 * signature and the CRC table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brindle.Tests.Support;

/// <summary>A decoded picture: 8-bit RGBA, rows top to bottom.</summary>
public sealed class PngImage(int width, int height, byte[] rgba, bool hadAlpha, bool grey = false)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Width × Height × 4 bytes, straight alpha; opaque 255 for files without alpha.</summary>
    public byte[] Rgba { get; } = rgba;

    /// <summary>True when the file was RGBA (colour type 6), false for RGB (colour type 2).</summary>
    public bool HadAlpha { get; } = hadAlpha;

    /// <summary>True when the file was one grey channel (colour type 0): R, G and B are the grey.</summary>
    public bool Grey { get; } = grey;

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        // A negative coordinate cast to uint becomes a huge number, so one comparison per axis
        // rejects both ends of the range.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width} × {Height}");
        }
        // Four bytes per pixel, row after row: in a picture 10 wide, (3, 2) starts at byte (2 * 10
        // + 3) * 4 = 92.
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>
/// Reads 8-bit grey, RGB and RGBA non-interlaced PNGs (all five row filters, IDAT split over any number of
/// chunks, CRCs checked). Anything else is refused with an exception naming what it found.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static PngImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < Signature.Length || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG: bad signature");
        }
        int width = 0, height = 0, channels = 0;
        var compressed = new MemoryStream();
        var pos = Signature.Length;
        var sawHeader = false;
        while (true)
        {
            // An empty chunk still takes 12 bytes: 4 each for length, type and CRC.
            if (pos + 12 > file.Length)
            {
                throw new InvalidDataException("truncated PNG: no IEND chunk");
            }
            // A stored length above int.MaxValue turns negative in this cast, which the next check
            // refuses.
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos));
            if (length < 0 || pos + 12 + length > file.Length)
            {
                throw new InvalidDataException($"truncated PNG: chunk at byte {pos} runs past the end");
            }
            var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + length));
            // The CRC covers the type and the data but not the length field, hence the start at
            // pos + 4 and the 4 extra bytes.
            if (Crc(file.AsSpan(pos + 4, length + 4)) != storedCrc)
            {
                throw new InvalidDataException($"bad CRC in chunk {type}");
            }
            pos += 12 + length;
            // Chunks of other types have no case: they must pass the CRC check, then are skipped.
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    var (depth, colour, interlace) = (data[8], data[9], data[12]);
                    if (depth != 8 || (colour != 0 && colour != 2 && colour != 6) || interlace != 0 || data[10] != 0 || data[11] != 0)
                    {
                        throw new NotSupportedException($"PNG bit depth {depth}, colour type {colour}, interlace {interlace}: only 8-bit grey/RGB/RGBA, non-interlaced");
                    }
                    channels = colour switch { 6 => 4, 2 => 3, _ => 1 };
                    sawHeader = true;
                    break;
                case "IDAT":
                    // The IDAT chunks together form one zlib stream that may be cut at any byte,
                    // so they are joined before inflating.
                    compressed.Write(data);
                    break;
                case "IEND":
                    if (!sawHeader)
                    {
                        throw new InvalidDataException("PNG without IHDR");
                    }
                    return new PngImage(width, height, Unfilter(Inflate(compressed), width, height, channels), channels == 4, channels == 1);
            }
        }
    }

    private static byte[] Inflate(MemoryStream compressed)
    {
        // Writing left the position at the end; without the rewind the inflater would find nothing
        // to read.
        compressed.Position = 0;
        using var z = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return raw.ToArray();
    }

    /// <summary>Undoes the per-row filters (None, Sub, Up, Average, Paeth) and widens grey and RGB to RGBA.</summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        // Bytes of pixels in a row, without the filter byte that precedes each row in raw. An RGB
        // row 2 wide has stride 6 and takes 7 bytes.
        var stride = width * channels;
        if (raw.Length < (stride + 1) * height)
        {
            throw new InvalidDataException($"image data holds {raw.Length} bytes, {(stride + 1) * height} needed");
        }
        var rows = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var row = y * stride;
            for (var i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left, one whole pixel away and 0
                // outside the picture. They come from the already restored rows, so the loops must
                // run top to bottom and left to right.
                int a = i >= channels ? rows[row + i - channels] : 0;
                int b = y > 0 ? rows[row - stride + i] : 0;
                int c = i >= channels && y > 0 ? rows[row - stride + i - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row {y}: unknown filter type {filter}"),
                };
                // The sum wraps modulo 256, as the filters require: 200 + 100 is stored as 44.
                rows[row + i] = (byte)(raw[src + i] + predictor);
            }
        }
        if (channels == 4)
        {
            return rows;
        }
        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            var at = p * channels;
            (rgba[p * 4], rgba[p * 4 + 1], rgba[p * 4 + 2], rgba[p * 4 + 3]) = channels == 3
                ? (rows[at], rows[at + 1], rows[at + 2], (byte)255)
                : (rows[at], rows[at], rows[at], (byte)255);
        }
        return rgba;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b = 20,
        // c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var x in bytes)
        {
            // The low byte selects the table entry that stands for eight single-bit steps.
            crc = CrcTable[(crc ^ x) & 0xFF] ^ (crc >> 8);
        }
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Entry n is what eight shift steps make of the byte n, using the bit-reversed CRC-32
    /// polynomial.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
