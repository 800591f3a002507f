/*
 * Turns raw rows of pixels into a complete PNG in memory. The public entry points only fix the
 * channel count; the private Encode then writes the signature and the header, data and end chunks
 * in the order the format demands. Pixels go through Filter, then Compress, and WriteChunk frames
 * the result with its length and checksum. The one piece of shared state is the CRC table, built
 * once and only read afterwards.
 */
using System.IO.Compression;
using System.Text;

namespace Brindle.ContentGen.Drawing;

/// <summary>Writes 8-bit RGBA or grey PNGs with only the chunks a picture needs (no time or text chunks), so equal pixels give equal files.</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba) => Encode(width, height, rgba, channels: 4);

    /// <summary>One grey channel a pixel.</summary>
    public static byte[] EncodeGray(int width, int height, byte[] gray) => Encode(width, height, gray, channels: 1);

    private static byte[] Encode(int width, int height, byte[] pixels, int channels)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        // 8 bits per channel, RGBA (colour type 6) or grey (0); compression, filter, interlace stay 0.
        (header[8], header[9]) = (8, (byte)(channels == 4 ? 6 : 0));
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(Filter(width, height, pixels, channels)));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>Per row, the filter whose output has the smallest sum of magnitudes (the usual heuristic).</summary>
    private static byte[] Filter(int width, int height, byte[] pixels, int channels)
    {
        var stride = width * channels;
        // Each row gets one extra leading byte for its filter type, so an RGBA row 2 pixels wide
        // takes 9 bytes.
        var output = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var bestCost = long.MaxValue;
            var bestType = 0;
            for (var type = 0; type < 5; type++)
            {
                long cost = 0;
                for (var i = 0; i < stride; i++)
                {
                    var x = pixels[y * stride + i];
                    // Left, up and up-left neighbours of the same channel, read from the
                    // unfiltered pixels because a decoder predicts from rebuilt ones. Outside the
                    // picture they count as 0.
                    var a = i >= channels ? pixels[y * stride + i - channels] : 0;
                    var b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                    var c = i >= channels && y > 0 ? pixels[(y - 1) * stride + i - channels] : 0;
                    var v = (byte)(type switch
                    {
                        0 => x,
                        1 => x - a,
                        2 => x - b,
                        3 => x - (a + b) / 2,
                        _ => x - Paeth(a, b, c),
                    });
                    candidate[i] = v;
                    // The byte is weighed as a signed difference: 255 stands for -1 and costs 1,
                    // not 255.
                    cost += v < 128 ? v : 256 - v;
                }
                // Strictly less, so a tie keeps the lower filter type and the choice is
                // repeatable.
                if (cost < bestCost)
                {
                    (bestCost, bestType) = (cost, type);
                    candidate.CopyTo(best, 0);
                }
            }
            output[y * (stride + 1)] = (byte)bestType;
            best.CopyTo(output, y * (stride + 1) + 1);
        }
        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c. For a = 10, b = 20, c = 12, p is 18 and the
        // distances are 8, 2 and 6, so b wins. Ties must go to a, then b, as decoders do the same.
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var buffer = new MemoryStream();
        // Disposing the compressor writes its last block and trailing checksum, so this scope must
        // close before the buffer is read.
        using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(data);
        }
        return buffer.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length, so it starts at byte 4 and
        // carries its running value from one call into the next.
        var crc = Crc(Crc(0xFFFFFFFF, head.AsSpan(4)), data) ^ 0xFFFFFFFF;
        var tail = new byte[4];
        WriteBigEndian(tail, 0, crc);
        s.Write(tail);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Bits leave from the low end, which is why the polynomial is in its reflected
                // form; eight steps use up one byte.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    private static void WriteBigEndian(byte[] buffer, int offset, uint value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }
}
