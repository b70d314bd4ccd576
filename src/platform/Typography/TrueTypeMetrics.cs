/*
 * Reads big-endian TrueType tables once and then answers width questions from memory. Parse wraps
 * ParseOrThrow, which finds the tables, checks the vertical metrics, expands the advances to one
 * per glyph and has ReadCmap build the codepoint map. A lookup then goes from codepoint to glyph
 * to font units, and AdvancePixels scales and truncates the result. Instances hold no reference to
 * the file's bytes and do not change after construction.
 */
using System.Buffers.Binary;

namespace MyApp.Platform.Typography;

/// <summary>
/// The horizontal metrics of a TrueType font read from its tables (cmap, hmtx, hhea, head), so text can be
/// measured without a GL context. Advances are rounded the way the glyph rasteriser rounds them.
/// </summary>
internal sealed class TrueTypeMetrics
{
    /// <summary>
    /// Indexed by glyph number, in font units; ParseOrThrow makes it at least one entry long.
    /// </summary>
    private readonly ushort[] advances;
    private readonly Dictionary<int, int> glyphByCodepoint;

    private TrueTypeMetrics(int ascender, int descender, int lineGap, int unitsPerEm, ushort[] advances, Dictionary<int, int> glyphByCodepoint)
    {
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        UnitsPerEm = unitsPerEm;
        this.advances = advances;
        this.glyphByCodepoint = glyphByCodepoint;
    }

    /// <summary>
    /// Ascender minus Descender is the divisor for scaling, and ParseOrThrow guarantees it is
    /// positive. With 1900 and -500, a height of 24 gives 24 / 2400 = 0.01, so an advance of 1290
    /// units is 12.9 and becomes 12 pixels.
    /// </summary>
    public int Ascender { get; }

    /// <summary>Negative: the distance below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>
    /// Not part of the scale, which rests on the ascender and descender alone.
    /// </summary>
    public int UnitsPerEm { get; }

    /// <summary>Font units to pixels for a pixel height, as the rasteriser scales: height over ascender minus descender.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / (Ascender - Descender);

    public bool HasGlyph(int codepoint) => glyphByCodepoint.ContainsKey(codepoint);

    /// <summary>The advance in font units; a codepoint without a glyph takes glyph 0's.</summary>
    public int AdvanceUnits(int codepoint)
    {
        var glyph = glyphByCodepoint.TryGetValue(codepoint, out var g) ? g : 0;
        if (advances.Length == 0)
        {
            return 0;
        }

        // A character map may name a glyph past the table; it takes the last advance instead of
        // failing.
        return advances[Math.Min(glyph, advances.Length - 1)];
    }

    /// <summary>The whole-pixel advance at a pixel height (truncated, like the atlas builder).</summary>
    public int AdvancePixels(int codepoint, int pixelHeight) => (int)(AdvanceUnits(codepoint) * ScaleForPixelHeight(pixelHeight));

    /// <summary>Reads the metrics of a TTF file's bytes; null when they are not a readable TrueType font.</summary>
    public static TrueTypeMetrics? Parse(ReadOnlySpan<byte> data)
    {
        // Truncated data needs no length checks in the readers: slicing or reading past the end of
        // the span throws ArgumentOutOfRangeException, which becomes null here along with the
        // explicit rejections.
        try
        {
            return ParseOrThrow(data);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static TrueTypeMetrics ParseOrThrow(ReadOnlySpan<byte> data)
    {
        var tableCount = U16(data, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (var i = 0; i < tableCount; i++)
        {
            // Table records follow a 12-byte header and take 16 bytes each: the tag at 0 and the
            // offset from the start of the file at 8. Record 2 starts at 12 + 32 = 44.
            var record = 12 + (i * 16);
            var tag = data.Slice(record, 4);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]);
            if (tag.SequenceEqual("head"u8))
            {
                head = offset;
            }
            else if (tag.SequenceEqual("hhea"u8))
            {
                hhea = offset;
            }
            else if (tag.SequenceEqual("hmtx"u8))
            {
                hmtx = offset;
            }
            else if (tag.SequenceEqual("cmap"u8))
            {
                cmap = offset;
            }
            else if (tag.SequenceEqual("maxp"u8))
            {
                maxp = offset;
            }
        }

        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
        {
            throw new InvalidDataException("A table the metrics need is missing.");
        }

        var unitsPerEm = U16(data, head + 18);
        var ascender = I16(data, hhea + 4);
        var descender = I16(data, hhea + 6);
        var lineGap = I16(data, hhea + 8);
        var metricCount = U16(data, hhea + 34);
        var glyphCount = U16(data, maxp + 4);
        // Guards the later division by ascender minus descender, and the fallback to
        // advances[metricCount - 1], whose index would be -1 with no metrics.
        if (ascender - descender <= 0 || metricCount == 0)
        {
            throw new InvalidDataException("The vertical metrics are not usable.");
        }

        var advances = new ushort[Math.Max(glyphCount, metricCount)];
        for (var g = 0; g < advances.Length; g++)
        {
            // hmtx entries are 4 bytes, the advance first. Glyphs past metricCount repeat the last
            // advance: with 3 metrics and 5 glyphs, glyphs 3 and 4 take advances[2]. Ascending
            // order ensures that entry is already filled.
            advances[g] = g < metricCount ? U16(data, hmtx + (g * 4)) : advances[metricCount - 1];
        }

        return new TrueTypeMetrics(ascender, descender, lineGap, unitsPerEm, advances, ReadCmap(data, cmap));
    }

    /// <summary>
    /// Picks one Unicode subtable and expands its ranges into a dictionary. Format 12 wins over
    /// format 4 wherever it is listed, since it can reach codepoints above 0xFFFF.
    /// </summary>
    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> data, int cmap)
    {
        var count = U16(data, cmap + 2);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (i * 8);
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 4)..]);
            var format = U16(data, offset);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 the full range. Other encodings do not use Unicode keys.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }

            if (format == 12)
            {
                format12 = offset;
            }
            else if (format == 4 && format4 < 0)
            {
                format4 = offset;
            }
        }

        var map = new Dictionary<int, int>();
        if (format12 >= 0)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(format12 + 12)..]);
            for (var i = 0; i < groups; i++)
            {
                // Groups are 12 bytes after a 16-byte header: first codepoint, last codepoint,
                // first glyph. Glyphs rise with the codepoints, so a group starting at 65 with
                // glyph 36 maps 67 to 38.
                var group = format12 + 16 + (i * 12);
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(data[group..]);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(group + 4)..]);
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(group + 8)..]);
                // Only the planes a UI uses: the whole font may map far more than text ever needs.
                for (var c = start; c <= end && c <= 0x2FFFF; c++)
                {
                    map[c] = glyph + (c - start);
                }
            }

            return map;
        }

        if (format4 < 0)
        {
            throw new InvalidDataException("The font has no Unicode character map.");
        }

        // The field stores twice the segment count. Four parallel arrays of 2-byte values follow,
        // with 2 bytes of padding after the end codes: for 3 segments they start at 14, 22, 28 and
        // 34 from the subtable.
        var segments = U16(data, format4 + 6) / 2;
        var endCodes = format4 + 14;
        var startCodes = endCodes + (segments * 2) + 2;
        var deltas = startCodes + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        for (var s = 0; s < segments; s++)
        {
            var end = U16(data, endCodes + (s * 2));
            var start = U16(data, startCodes + (s * 2));
            var delta = I16(data, deltas + (s * 2));
            var rangeOffsetAt = rangeOffsets + (s * 2);
            var rangeOffset = U16(data, rangeOffsetAt);
            // c is a ushort, so without the 0xFFFF test a segment ending there would wrap to 0 and
            // loop forever.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph arithmetic is modulo 65536, which the mask keeps for negative sums: 65
                    // with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own position in the file: stored at 100
                    // with value 8, the third codepoint of the segment reads at 100 + 8 + 4 = 112.
                    var at = rangeOffsetAt + rangeOffset + ((c - start) * 2);
                    glyph = U16(data, at);
                    // Zero means no glyph, so the delta must not turn it into a real one.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                // Left out of the map, so HasGlyph is false and AdvanceUnits falls back to glyph
                // 0.
                if (glyph != 0)
                {
                    map[c] = glyph;
                }
            }
        }

        return map;
    }

    private static ushort U16(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);

    private static short I16(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadInt16BigEndian(data[offset..]);
}
