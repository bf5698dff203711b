/*
 * Builds a TrueType font in memory, table by table, and returns its bytes. Write makes the glyph
 * outlines and their offsets, asks one method per remaining table, and passes them all to
 * Assemble, which adds the directory, padding and checksums. Glyph numbers tie the tables
 * together: the outlines, the widths and the character map must agree on 0 for the missing glyph,
 * 1 for the blank and 2 for the square. All numbers go through U16, I16 and U32, since the format
 * is big-endian.
 */
using System.Buffers.Binary;
using System.Text;

namespace Lumo.SampleAssets;

/// <summary>
/// Writes a minimal TrueType font: a missing-glyph box, the blank and a filled square (U+25A0). Every other
/// character is left to the engine's built-in font behind it, so a text set in this font still reads; the font
/// exists to show that fonts arrive as content under the names the module asks for.
/// </summary>
internal static class TrueTypeWriter
{
    /// <summary>
    /// The font's design grid: outlines, widths and heights are all in thousandths of the em.
    /// </summary>
    private const int UnitsPerEm = 1000;
    private const int Ascender = 800;
    private const int Descender = -200;
    private const int Advance = 600;

    /// <summary>
    /// Pairs of character code and glyph number. Codes must ascend, because the character map's
    /// segments are searched in that order; Os2 repeats the first and last code and has to follow
    /// any change here.
    /// </summary>
    private static readonly (int Code, int Glyph)[] s_characters = [(0x20, 1), (0x25A0, 2)];

    public static byte[] Write(string familyName)
    {
        // The position in this array is the glyph number. Glyph 0 is what a renderer shows for
        // characters the font lacks.
        byte[][] glyphs =
        [
            Box(50, 0, 550, 700, hollow: true),
            [],
            Box(50, 0, 550, 500, hollow: false),
        ];

        var glyf = new List<byte>();
        var loca = new List<byte>();
        foreach (byte[] glyph in glyphs)
        {
            // Short-format offsets are stored halved, so every glyph must start at an even byte;
            // the padding below ensures it. The glyphs take 56, 0 and 36 bytes with padding, which
            // gives 0, 28, 28 and, after the loop, 46. Two equal offsets mark the blank as having
            // no outline.
            loca.AddRange(U16(glyf.Count / 2));
            glyf.AddRange(glyph);
            while (glyf.Count % 4 != 0)
            {
                glyf.Add(0);
            }
        }

        // The table has one offset more than there are glyphs, because a glyph's length is the
        // distance to the next offset.
        loca.AddRange(U16(glyf.Count / 2));

        // The font directory must list tags in ascending byte order. Ordinal sorting gives that,
        // with "OS/2" ahead of the lowercase names.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["OS/2"] = Os2(),
            ["cmap"] = Cmap(),
            ["glyf"] = [.. glyf],
            ["head"] = Head(),
            ["hhea"] = Hhea(glyphs.Length),
            ["hmtx"] = Hmtx(glyphs.Length),
            ["loca"] = [.. loca],
            ["maxp"] = Maxp(glyphs.Length),
            ["name"] = Name(familyName),
            ["post"] = Post(),
        };

        return Assemble(tables);
    }

    private static byte[] Assemble(SortedDictionary<string, byte[]> tables)
    {
        int count = tables.Count;
        int power = 1;
        int log = 0;
        // Finds the largest power of two not above the table count, for the directory's binary
        // search fields. Ten tables give 8 and 3, so the fields hold 128, 3 and 32.
        while (power * 2 <= count)
        {
            power *= 2;
            log++;
        }

        var font = new List<byte>();
        font.AddRange(U32(0x00010000));
        font.AddRange(U16(count));
        font.AddRange(U16(power * 16));
        font.AddRange(U16(log));
        font.AddRange(U16((count * 16) - (power * 16)));

        // Table data begins after the 12-byte header and a 16-byte record per table: at 172 for
        // ten tables.
        int offset = 12 + (16 * count);
        var body = new List<byte>();
        int headOffset = 0;
        foreach ((string tag, byte[] data) in tables)
        {
            if (tag == "head")
            {
                headOffset = offset;
            }

            font.AddRange(Encoding.ASCII.GetBytes(tag));
            font.AddRange(U32(Checksum(data)));
            font.AddRange(U32((uint)offset));
            // The recorded length leaves out the padding, while the next table's offset includes
            // it, so each table starts on a multiple of four.
            font.AddRange(U32((uint)data.Length));
            body.AddRange(data);
            while (body.Count % 4 != 0)
            {
                body.Add(0);
            }

            offset = 12 + (16 * count) + body.Count;
        }

        font.AddRange(body);
        byte[] bytes = [.. font];

        // The whole font must sum to the magic number once head's adjustment is in.
        uint adjustment = 0xB1B0AFBA - Checksum(bytes);
        // The adjustment sits 8 bytes into head. Head leaves it zero, and both head's own checksum
        // and the whole-font sum are taken in that state, so it can only be written last.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(headOffset + 8), adjustment);
        return bytes;
    }

    /// <summary>
    /// Adds the data up as big-endian 32-bit words, wrapping on overflow. A short last word is
    /// filled with zeros, so five bytes count as two words and padding does not change the sum.
    /// </summary>
    private static uint Checksum(byte[] data)
    {
        uint sum = 0;
        for (int i = 0; i < data.Length; i += 4)
        {
            uint word = 0;
            for (int j = 0; j < 4; j++)
            {
                word = (word << 8) | (i + j < data.Length ? data[i + j] : 0u);
            }

            sum += word;
        }

        return sum;
    }

    /// <summary>A rectangle as one outer contour, with a counter-wound inner one when hollow.</summary>
    private static byte[] Box(int xMin, int yMin, int xMax, int yMax, bool hollow)
    {
        var contours = new List<(int X, int Y)[]>
        {
            // These corners run clockwise and the inner ones the other way, so the windings cancel
            // and the middle stays empty. Were both to run the same way, the box would be filled.
            new[] { (xMin, yMin), (xMin, yMax), (xMax, yMax), (xMax, yMin) },
        };
        if (hollow)
        {
            const int stroke = 60;
            contours.Add([(xMin + stroke, yMin + stroke), (xMax - stroke, yMin + stroke), (xMax - stroke, yMax - stroke), (xMin + stroke, yMax - stroke)]);
        }

        var glyph = new List<byte>();
        glyph.AddRange(I16(contours.Count));
        glyph.AddRange(I16(xMin));
        glyph.AddRange(I16(yMin));
        glyph.AddRange(I16(xMax));
        glyph.AddRange(I16(yMax));
        int end = -1;
        foreach ((int, int)[] contour in contours)
        {
            // Contours are marked by the index of their last point, counted across the whole
            // glyph: 3 for the outer one, 7 for the inner.
            end += contour.Length;
            glyph.AddRange(U16(end));
        }

        // The length of the hinting instructions: there are none.
        glyph.AddRange(U16(0));
        (int X, int Y)[] points = contours.SelectMany(contour => contour).ToArray();

        // On-curve points with full 16-bit deltas: no flag packing, nothing to get wrong.
        foreach ((int, int) _ in points)
        {
            glyph.Add(0x01);
        }

        int previous = 0;
        foreach ((int x, _) in points)
        {
            // Coordinates are stored as steps from the previous point, and the steps carry on from
            // one contour to the next. The outer x values 50, 50, 550, 550 become 50, 0, 500, 0,
            // and the inner contour starts with 110 - 550 = -440.
            glyph.AddRange(I16(x - previous));
            previous = x;
        }

        previous = 0;
        foreach ((_, int y) in points)
        {
            glyph.AddRange(I16(y - previous));
            previous = y;
        }

        return [.. glyph];
    }

    private static byte[] Head()
    {
        var head = new List<byte>();
        head.AddRange(U32(0x00010000));
        head.AddRange(U32(0x00010000));
        // Placeholder for the checksum adjustment, which Assemble fills in.
        head.AddRange(U32(0));
        head.AddRange(U32(0x5F0F3CF5));
        head.AddRange(U16(0x000B));
        head.AddRange(U16(UnitsPerEm));
        head.AddRange(new byte[16]);
        head.AddRange(I16(0));
        head.AddRange(I16(Descender));
        head.AddRange(I16(Advance));
        head.AddRange(I16(Ascender));
        head.AddRange(U16(0));
        head.AddRange(U16(8));
        head.AddRange(I16(2));
        // Zero selects the short offset format, matching the halved 16-bit offsets that Write
        // stores.
        head.AddRange(I16(0));
        head.AddRange(I16(0));
        return [.. head];
    }

    private static byte[] Hhea(int glyphCount)
    {
        var hhea = new List<byte>();
        hhea.AddRange(U32(0x00010000));
        hhea.AddRange(I16(Ascender));
        hhea.AddRange(I16(Descender));
        hhea.AddRange(I16(0));
        hhea.AddRange(U16(Advance));
        hhea.AddRange(I16(0));
        hhea.AddRange(I16(0));
        hhea.AddRange(I16(Advance));
        hhea.AddRange(I16(1));
        hhea.AddRange(I16(0));
        hhea.AddRange(I16(0));
        hhea.AddRange(new byte[8]);
        hhea.AddRange(I16(0));
        // The number of width records. It equals the glyph count, so Hmtx has to write a full pair
        // for each glyph.
        hhea.AddRange(U16(glyphCount));
        return [.. hhea];
    }

    private static byte[] Hmtx(int glyphCount)
    {
        var hmtx = new List<byte>();
        for (int i = 0; i < glyphCount; i++)
        {
            hmtx.AddRange(U16(Advance));
            // The left side bearing equals the outline's xMin, 50 for both boxes; glyph 1 is the
            // blank and has none.
            hmtx.AddRange(I16(i == 1 ? 0 : 50));
        }

        return [.. hmtx];
    }

    private static byte[] Maxp(int glyphCount)
    {
        var maxp = new List<byte>();
        maxp.AddRange(U32(0x00010000));
        maxp.AddRange(U16(glyphCount));
        // The most points and contours in any glyph, set by the hollow box with its 8 points in 2
        // contours. A more complex glyph needs these raised.
        maxp.AddRange(U16(8));
        maxp.AddRange(U16(2));
        maxp.AddRange(U16(0));
        maxp.AddRange(U16(0));
        maxp.AddRange(U16(2));
        maxp.AddRange(new byte[16]);
        return [.. maxp];
    }

    /// <summary>A Windows Unicode cmap in format 4: one segment per character, then the closing segment.</summary>
    private static byte[] Cmap()
    {
        int segments = s_characters.Length + 1;
        var table = new List<byte>();
        var ends = new List<byte>();
        var starts = new List<byte>();
        var deltas = new List<byte>();
        var ranges = new List<byte>();
        foreach ((int code, int glyph) in s_characters)
        {
            ends.AddRange(U16(code));
            starts.AddRange(U16(code));
            // The delta is added to the code modulo 65536 to give the glyph. For the space it is 1
            // - 0x20, stored as 0xFFE1, and 0x20 + 0xFFE1 wraps to 1.
            deltas.AddRange(U16((glyph - code) & 0xFFFF));
            ranges.AddRange(U16(0));
        }

        // Format 4 requires a last segment ending at 0xFFFF; its delta of 1 wraps that code to
        // glyph 0.
        ends.AddRange(U16(0xFFFF));
        starts.AddRange(U16(0xFFFF));
        deltas.AddRange(U16(1));
        ranges.AddRange(U16(0));

        int power = 1;
        int log = 0;
        while (power * 2 <= segments)
        {
            power *= 2;
            log++;
        }

        // Eight 16-bit fields, counting the pad between ends and starts, plus four 16-bit values
        // per segment: 40 bytes for three segments.
        int length = 16 + (8 * segments);
        table.AddRange(U16(4));
        table.AddRange(U16(length));
        table.AddRange(U16(0));
        table.AddRange(U16(segments * 2));
        table.AddRange(U16(power * 2));
        table.AddRange(U16(log));
        table.AddRange(U16((segments * 2) - (power * 2)));
        table.AddRange(ends);
        table.AddRange(U16(0));
        table.AddRange(starts);
        table.AddRange(deltas);
        table.AddRange(ranges);

        var cmap = new List<byte>();
        cmap.AddRange(U16(0));
        cmap.AddRange(U16(1));
        cmap.AddRange(U16(3));
        cmap.AddRange(U16(1));
        // The subtable begins after the 4-byte header and the single 8-byte encoding record.
        cmap.AddRange(U32(12));
        cmap.AddRange(table);
        return [.. cmap];
    }

    private static byte[] Name(string familyName)
    {
        (int Id, string Text)[] names =
        [
            (1, familyName),
            (2, "Regular"),
            (4, familyName),
            (6, familyName.Replace(" ", string.Empty, StringComparison.Ordinal)),
        ];

        var strings = new List<byte>();
        var records = new List<byte>();
        foreach ((int id, string text) in names)
        {
            byte[] encoded = Encoding.BigEndianUnicode.GetBytes(text);
            records.AddRange(U16(3));
            records.AddRange(U16(1));
            records.AddRange(U16(0x0409));
            records.AddRange(U16(id));
            records.AddRange(U16(encoded.Length));
            // The offset is relative to the string area, so it is taken before this text is
            // appended. Lengths and offsets count bytes: "Regular" takes 14 in UTF-16.
            records.AddRange(U16(strings.Count));
            strings.AddRange(encoded);
        }

        var name = new List<byte>();
        name.AddRange(U16(0));
        name.AddRange(U16(names.Length));
        // Records is a byte list, so this is the start of the strings: 6 + 4 * 12 = 54.
        name.AddRange(U16(6 + records.Count));
        name.AddRange(records);
        name.AddRange(strings);
        return [.. name];
    }

    private static byte[] Os2()
    {
        var os2 = new List<byte>();
        os2.AddRange(U16(3));
        os2.AddRange(I16(Advance));
        os2.AddRange(U16(400));
        os2.AddRange(U16(5));
        os2.AddRange(U16(0));
        foreach (int size in new[] { 650, 600, 0, 75, 650, 600, 0, 350, 50, 250 })
        {
            os2.AddRange(I16(size));
        }

        os2.AddRange(I16(0));
        os2.AddRange(new byte[10]);
        os2.AddRange(U32(1));
        os2.AddRange(new byte[12]);
        os2.AddRange(Encoding.ASCII.GetBytes("LUMO"));
        os2.AddRange(U16(0x0040));
        os2.AddRange(U16(0x20));
        os2.AddRange(U16(0x25A0));
        os2.AddRange(I16(Ascender));
        os2.AddRange(I16(Descender));
        os2.AddRange(I16(0));
        os2.AddRange(U16(Ascender));
        // This field is a positive distance below the baseline, hence the sign change to 200;
        // Descender itself would be stored as 65336.
        os2.AddRange(U16(-Descender));
        os2.AddRange(U32(1));
        os2.AddRange(U32(0));
        os2.AddRange(I16(500));
        os2.AddRange(I16(700));
        os2.AddRange(U16(0));
        os2.AddRange(U16(0x20));
        os2.AddRange(U16(1));
        return [.. os2];
    }

    private static byte[] Post()
    {
        var post = new List<byte>();
        // Version 3 of this table carries no glyph names, so only the 32-byte header is needed.
        post.AddRange(U32(0x00030000));
        post.AddRange(new byte[28]);
        return [.. post];
    }

    /// <summary>
    /// Keeps the low 16 bits without a range check, so callers must pass values that fit.
    /// </summary>
    private static byte[] U16(int value)
    {
        byte[] bytes = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, (ushort)value);
        return bytes;
    }

    /// <summary>
    /// Signed counterpart of U16, with negatives in two's complement: -200 is written as FF 38.
    /// </summary>
    private static byte[] I16(int value)
    {
        byte[] bytes = new byte[2];
        BinaryPrimitives.WriteInt16BigEndian(bytes, (short)value);
        return bytes;
    }

    private static byte[] U32(uint value)
    {
        byte[] bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        return bytes;
    }
}
