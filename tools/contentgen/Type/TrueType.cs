/*
 * Parses a TrueType file held as one byte array. The constructor walks the table directory, checks
 * that the required tables are present, and stores the header metrics and the character map.
 * Advances, outlines and kerning pairs are read from the bytes on demand, so the array must stay
 * unchanged while the object is in use. TryGlyph turns a codepoint into the glyph index that
 * Advance, Outlines and the kerning keys work with. Outlines recurses through composite glyphs
 * with an affine transform and collects contours at the simple ones.
 */
using System.Buffers.Binary;

namespace Brindle.ContentGen.Type;

/// <summary>One closed outline of a glyph, in font units (y up): points with their on-curve flags.</summary>
internal sealed record Outline((double X, double Y)[] Points, bool[] OnCurve);

/// <summary>
/// Reads what a TrueType font needs for baking: the character map, the quadratic outlines (simple
/// and composite glyphs), advances and left bearings, the line metrics and the pairs of the old
/// kerning table. Nothing is hinted: the bake wants the designer's outlines.
/// </summary>
internal sealed class TrueType
{
    private readonly byte[] data;
    /// <summary>
    /// Offsets count from the start of the file. When a tag occurs twice, the later record wins.
    /// </summary>
    private readonly Dictionary<string, (int Offset, int Length)> tables = new(StringComparer.Ordinal);
    /// <summary>
    /// Entries may map to glyph 0; TryGlyph filters those out.
    /// </summary>
    private readonly Dictionary<int, int> glyphOfCodepoint = [];
    /// <summary>
    /// glyphCount bounds the glyph indexes AddOutlines accepts; metricsCount is the number of full
    /// four-byte records in 'hmtx'.
    /// </summary>
    private int glyphCount, metricsCount;
    private bool longOffsets;

    public TrueType(string name, byte[] data)
    {
        Name = name;
        this.data = data;
        // Name and data must be set first: the read uses the bytes, and the error message uses the
        // name.
        Reading(ReadTables);
    }

    /// <summary>A read that runs past the end of a damaged file says which file.</summary>
    private void Reading(Action read)
    {
        // InvalidDataException is not in the filter below, so the more specific messages thrown
        // inside a read pass through unchanged.
        try
        {
            read();
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException($"{Name}: damaged (a table runs past the end of the file)", e);
        }
    }

    private void ReadTables()
    {
        // The length is tested first, so a file too short for the header gets this message instead
        // of an overrun.
        if (data.Length < 12 || U32(0) is not (0x00010000 or 0x74727565))
        {
            throw new InvalidDataException($"{Name}: not a TrueType font with quadratic outlines");
        }
        int count = U16(4);
        for (var i = 0; i < count; i++)
        {
            // Records of 16 bytes follow the 12-byte header, so the third one (i = 2) starts at
            // 44; its offset lies 8 bytes in and its length 12.
            var record = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            tables[tag] = ((int)U32(record + 8), (int)U32(record + 12));
        }
        // Checking here lets Table index the dictionary directly. 'kern' is left out because
        // ReadKerning copes without it.
        foreach (var required in (string[])["head", "hhea", "hmtx", "maxp", "cmap", "loca", "glyf"])
        {
            if (!tables.ContainsKey(required))
            {
                throw new InvalidDataException($"{Name}: no '{required}' table");
            }
        }
        var head = Table("head");
        UnitsPerEm = U16(head + 18);
        longOffsets = S16(head + 50) == 1;
        var hhea = Table("hhea");
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        metricsCount = U16(hhea + 34);
        glyphCount = U16(Table("maxp") + 4);
        ReadCharacterMap();
    }

    public string Name { get; }
    public int UnitsPerEm { get; private set; }
    public int Ascender { get; private set; }
    public int Descender { get; private set; }
    public int LineGap { get; private set; }

    /// <summary>
    /// Glyph 0 is the font's missing-glyph shape, so a codepoint mapped to it counts as absent. The
    /// out value is 0 whenever this returns false.
    /// </summary>
    public bool TryGlyph(int codepoint, out int glyph) => glyphOfCodepoint.TryGetValue(codepoint, out glyph) && glyph != 0;

    /// <summary>
    /// Glyphs past the last full record share its advance: with metricsCount 3, glyph 7 reads
    /// record 2, at byte 8 of the table.
    /// </summary>
    public int Advance(int glyph) => U16(Table("hmtx") + 4 * Math.Min(glyph, metricsCount - 1));

    /// <summary>The glyph's closed outlines; none for a glyph without ink (a space).</summary>
    public List<Outline> Outlines(int glyph)
    {
        var outlines = new List<Outline>();
        // The walk starts with the identity transform, so a simple glyph keeps its stored
        // coordinates.
        Reading(() => AddOutlines(glyph, 1, 0, 0, 1, 0, 0, outlines, depth: 0));
        return outlines;
    }

    /// <summary>The horizontal pairs of the 'kern' table (format 0), by glyph; empty when the font has none.</summary>
    public Dictionary<(int Left, int Right), int> KerningPairs()
    {
        var pairs = new Dictionary<(int, int), int>();
        Reading(() => ReadKerning(pairs));
        return pairs;
    }

    private void ReadKerning(Dictionary<(int, int), int> pairs)
    {
        if (!tables.TryGetValue("kern", out var kern))
        {
            return;
        }
        var at = kern.Offset;
        if (U16(at) != 0)
        {
            return; // the Apple layout of the table: not used by these faces
        }
        int subtables = U16(at + 2);
        at += 4;
        for (var s = 0; s < subtables; s++)
        {
            // The length includes the subtable's own header, so adding it below also steps over
            // subtables that are not read.
            int length = U16(at + 2), coverage = U16(at + 4);
            // Format 0, horizontal, not cross-stream, not minimum values.
            if (coverage >> 8 == 0 && (coverage & 0x7) == 0x1)
            {
                int count = U16(at + 6);
                for (var i = 0; i < count; i++)
                {
                    // Pairs start after a 6-byte subtable header and 8 bytes of format 0 header,
                    // and take 6 bytes each: left glyph, right glyph, signed value.
                    var pair = at + 14 + 6 * i;
                    // A pair repeated in a later subtable replaces the earlier value; the two are
                    // not summed.
                    pairs[(U16(pair), U16(pair + 2))] = S16(pair + 4);
                }
            }
            at += length;
        }
    }

    private void ReadCharacterMap()
    {
        var cmap = Table("cmap");
        int count = U16(cmap + 2);
        // Starting at rank 0 with a strict comparison means unsupported subtables are never
        // picked, and the first of equal rank stays.
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            int platform = U16(record), encoding = U16(record + 2);
            // The stored offset counts from the start of 'cmap', not of the file.
            var subtable = cmap + (int)U32(record + 4);
            int format = U16(subtable);
            // Full Unicode (format 12) before the basic plane (format 4).
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                _ => 0,
            };
            if (rank > bestRank)
            {
                (best, bestRank) = (subtable, rank);
            }
        }
        if (best < 0)
        {
            throw new InvalidDataException($"{Name}: no Unicode character map");
        }
        if (U16(best) == 12)
        {
            var groups = (int)U32(best + 12);
            for (var g = 0; g < groups; g++)
            {
                var group = best + 16 + 12 * g;
                uint first = U32(group), last = U32(group + 4), glyph = U32(group + 8);
                // The cap at the last Unicode codepoint also ends the loop when last is the
                // largest uint, where c <= last alone could never turn false.
                for (var c = first; c <= last && c <= 0x10FFFF; c++)
                {
                    // A group maps consecutive codepoints to consecutive glyphs: with first 0x41
                    // and glyph 36, 0x43 gives 38.
                    glyphOfCodepoint[(int)c] = (int)(glyph + c - first);
                }
            }
            return;
        }
        // Format 4 stores twice the segment count. Four parallel arrays of 16-bit values follow,
        // with one padding word between the ends and the starts, hence the extra 2 below.
        var segments = U16(best + 6) / 2;
        var ends = best + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int start = U16(starts + 2 * s), end = U16(ends + 2 * s), delta = S16(deltas + 2 * s);
            int rangeOffset = U16(rangeOffsets + 2 * s);
            // The end is inclusive. 0xFFFF belongs to the closing sentinel segment and is not a
            // character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum is taken modulo 65536: codepoint 0x20 with delta -29 gives glyph 3.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own slot in the array, so the address
                    // is built from that slot and then moves two bytes per codepoint.
                    glyph = U16(rangeOffsets + 2 * s + rangeOffset + 2 * (c - start));
                    // A stored 0 means no glyph and must stay 0; adding the delta would turn it
                    // into a real index.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                glyphOfCodepoint[c] = glyph;
            }
        }
    }

    /// <summary>Appends a glyph's outlines through the transform (a b c d) + (dx, dy); components nest.</summary>
    private void AddOutlines(int glyph, double a, double b, double c, double d, double dx, double dy, List<Outline> into, int depth)
    {
        // The depth limit ends the recursion when a composite glyph contains itself, directly or
        // through others.
        if (glyph >= glyphCount || depth > 8)
        {
            throw new InvalidDataException($"{Name}: glyph {glyph} is out of range or nests too deep");
        }
        var loca = Table("loca");
        // The next glyph's entry marks this one's end. Short entries hold half the byte offset, so
        // a stored 150 means 300.
        int start, end;
        if (longOffsets)
        {
            (start, end) = ((int)U32(loca + 4 * glyph), (int)U32(loca + 4 * glyph + 4));
        }
        else
        {
            (start, end) = (2 * U16(loca + 2 * glyph), 2 * U16(loca + 2 * glyph + 2));
        }
        if (end <= start)
        {
            return;
        }
        var at = Table("glyf") + start;
        // A negative contour count marks a composite glyph.
        int contours = S16(at);
        if (contours >= 0)
        {
            AddSimple(at, contours, a, b, c, d, dx, dy, into);
            return;
        }
        // Skips the contour count and the four bounding box values, two bytes each.
        at += 10;
        const int ARGS_ARE_WORDS = 0x1, ARGS_ARE_XY = 0x2, HAS_SCALE = 0x8, MORE = 0x20, XY_SCALE = 0x40, TWO_BY_TWO = 0x80;
        int flags;
        // Component records vary in length, so the position must advance by exactly the bytes the
        // flags announce: first the arguments, then any scale.
        do
        {
            flags = U16(at);
            int component = U16(at + 2);
            at += 4;
            // The offset goes through the parent's transform but not the component's own scale:
            // under a parent scale of 2, an offset of 10 moves the component by 20.
            double ox, oy;
            if ((flags & ARGS_ARE_WORDS) != 0)
            {
                (ox, oy) = (S16(at), S16(at + 2));
                at += 4;
            }
            else
            {
                (ox, oy) = ((sbyte)data[at], (sbyte)data[at + 1]);
                at += 2;
            }
            if ((flags & ARGS_ARE_XY) == 0)
            {
                throw new InvalidDataException($"{Name}: glyph {glyph} places a component by matching points, which the bake does not read");
            }
            // Without a scale flag the component keeps the identity matrix.
            double ca = 1, cb = 0, cc = 0, cd = 1;
            if ((flags & HAS_SCALE) != 0)
            {
                ca = cd = F2Dot14(at);
                at += 2;
            }
            else if ((flags & XY_SCALE) != 0)
            {
                (ca, cd) = (F2Dot14(at), F2Dot14(at + 2));
                at += 4;
            }
            else if ((flags & TWO_BY_TWO) != 0)
            {
                (ca, cb, cc, cd) = (F2Dot14(at), F2Dot14(at + 2), F2Dot14(at + 4), F2Dot14(at + 6));
                at += 8;
            }
            // The component's own transform first, then the parent's.
            AddOutlines(component,
                a * ca + c * cb, b * ca + d * cb, a * cc + c * cd, b * cc + d * cd,
                a * ox + c * oy + dx, b * ox + d * oy + dy, into, depth + 1);
        }
        while ((flags & MORE) != 0);
    }

    private void AddSimple(int at, int contours, double a, double b, double c, double d, double dx, double dy, List<Outline> into)
    {
        var endPoints = new int[contours];
        for (var i = 0; i < contours; i++)
        {
            endPoints[i] = U16(at + 10 + 2 * i);
        }
        // End points are inclusive indexes, so the last one plus 1 is the point count. An empty
        // array has no last element, hence the test.
        var points = contours == 0 ? 0 : endPoints[^1] + 1;
        var p = at + 10 + 2 * contours;
        p += 2 + U16(p); // the instructions
        var flags = new byte[points];
        for (var i = 0; i < points;)
        {
            var f = data[p++];
            flags[i++] = f;
            if ((f & 0x8) != 0)
            {
                // The repeat byte counts extra copies: a flag followed by 3 fills four entries.
                for (int repeat = data[p++]; repeat > 0; repeat--)
                {
                    flags[i++] = f;
                }
            }
        }
        var xs = new int[points];
        var ys = new int[points];
        // All x values are stored before the y values, so the position returned here is where the
        // second call must start.
        p = ReadCoordinates(p, flags, xs, shortBit: 0x2, sameBit: 0x10);
        ReadCoordinates(p, flags, ys, shortBit: 0x4, sameBit: 0x20);
        var first = 0;
        foreach (var last in endPoints)
        {
            // End points 3 and 7 give points 0 to 3 and 4 to 7. If they run backwards, the
            // negative array size raises an OverflowException, which Reading reports as damage.
            var n = last - first + 1;
            var outline = new (double, double)[n];
            var on = new bool[n];
            for (var i = 0; i < n; i++)
            {
                double x = xs[first + i], y = ys[first + i];
                outline[i] = (a * x + c * y + dx, b * x + d * y + dy);
                on[i] = (flags[first + i] & 0x1) != 0;
            }
            // A single point encloses no area and is dropped, but first still has to move past it.
            if (n > 1)
            {
                into.Add(new Outline(outline, on));
            }
            first = last + 1;
        }
    }

    /// <summary>
    /// Decodes one axis as running sums of deltas and returns the position after it. With shortBit
    /// set, the delta is one byte and sameBit makes it positive; otherwise sameBit means the
    /// coordinate is unchanged and takes no bytes, and its absence means a signed 16-bit delta
    /// follows.
    /// </summary>
    private int ReadCoordinates(int p, byte[] flags, int[] into, int shortBit, int sameBit)
    {
        var value = 0;
        for (var i = 0; i < flags.Length; i++)
        {
            var f = flags[i];
            if ((f & shortBit) != 0)
            {
                value += (f & sameBit) != 0 ? data[p] : -data[p];
                p++;
            }
            else if ((f & sameBit) == 0)
            {
                value += S16(p);
                p += 2;
            }
            into[i] = value;
        }
        return p;
    }

    private int Table(string tag) => tables[tag].Offset;

    /// <summary>
    /// Slicing or reading past the end throws ArgumentOutOfRangeException, which Reading turns into
    /// the damaged-file error; a negative offset does the same.
    /// </summary>
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));

    /// <summary>
    /// Signed fixed point with 14 fraction bits: a raw 8192 is 0.5, and the range runs from -2 to
    /// just below 2.
    /// </summary>
    private double F2Dot14(int at) => S16(at) / 16384.0;
}
