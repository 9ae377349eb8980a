/*
 * Reads a TrueType file once into checked offsets, then answers glyph, advance, kerning and
 * outline queries straight from the kept bytes. Parse finds the tables, refuses a file whose basic
 * structure does not hold, picks one character map and lists the GPOS pair subtables; the private
 * constructor stores the results, which do not change afterwards. Three kinds of read follow from
 * that: U16 and S16 where the range is already proven, Soft16 where a bad offset should mean
 * "none", and Checked8 and Checked16 where it should mean a damaged outline. GetOutline descends
 * through AddOutline, which sends a glyph to AddSimple or to AddComposite, and the latter calls
 * back for each component.
 */
using System.Buffers.Binary;

namespace Tovrik.Engine;

/// <summary>
/// The tables of a TrueType face (glyf outlines) that text needs: metrics, the Unicode character
/// map, advances, kerning (the kern table, or GPOS pair adjustments of the x advance) and glyph
/// outlines. Everything is read from the managed file bytes with bounds checks, so a damaged file
/// can only be refused or read as "no such glyph", "no kerning", "no ink"; never read past.
/// </summary>
/// <remarks>
/// The lookups give the same answers as stb_truetype for well-formed faces. At load the structure
/// that every later lookup relies on is checked (table directory, head, hhea, maxp, hmtx, loca,
/// the chosen character map); kerning and outlines are read with checked reads when asked for.
/// </remarks>
internal sealed class TrueTypeFace
{
    /// <summary>Points of one glyph outline after composites are expanded; more is treated as damage.</summary>
    public const int MaxOutlinePoints = 1 << 14;

    /// <summary>How deep composite glyphs may nest; a component that refers back to its glyph exceeds it.</summary>
    public const int MaxCompositeDepth = 8;

    /// <summary>GPOS pair-adjustment subtables searched per kerning lookup.</summary>
    public const int MaxPairSubtables = 1024;

    /// <summary>
    /// The caller's array itself, not a copy. Its bytes must not change after Parse, because later
    /// lookups rely on the checks made then.
    /// </summary>
    private readonly byte[] _data;
    /// <summary>
    /// Absolute file offsets, one more than there are glyphs: glyph g runs from entry g to entry g
    /// + 1. Each entry lies within glyf, but their order is not checked, so a glyph's length can
    /// come out negative and readers treat that as no outline.
    /// </summary>
    private readonly int[] _glyphOffsets;
    private readonly int _hmtx;
    /// <summary>
    /// Number of 4-byte metric records, from 1 to the glyph count; Advance relies on there being at
    /// least one.
    /// </summary>
    private readonly int _longMetrics;
    private readonly Range _cmap;
    /// <summary>
    /// Absolute offset of the chosen map inside _cmap; _mapFormat is 0, 4, 6, 12 or 13, the formats
    /// ChooseMap can size.
    /// </summary>
    private readonly int _indexMap;
    private readonly int _mapFormat;
    /// <summary>
    /// An absent kern or GPOS table is the default range, so a Length of 0 means "not there".
    /// </summary>
    private readonly Range _kern;
    private readonly Range _gpos;
    /// <summary>
    /// Absolute offsets in lookup order, at most MaxPairSubtables. The order matters, because
    /// GposKerning often stops at the first subtable that covers the left glyph.
    /// </summary>
    private readonly int[] _pairSubtables;

    private TrueTypeFace(byte[] data, int[] glyphOffsets, int hmtx, int longMetrics, Range cmap, int indexMap, int mapFormat,
        Range kern, Range gpos, int[] pairSubtables)
    {
        _data = data;
        _glyphOffsets = glyphOffsets;
        _hmtx = hmtx;
        _longMetrics = longMetrics;
        _cmap = cmap;
        _indexMap = indexMap;
        _mapFormat = mapFormat;
        _kern = kern;
        _gpos = gpos;
        _pairSubtables = pairSubtables;
    }

    public int UnitsPerEm { get; private init; }

    public int Ascent { get; private init; }

    public int Descent { get; private init; }

    public int LineGap { get; private init; }

    public int GlyphCount => _glyphOffsets.Length - 1;

    /// <summary>
    /// Tells that a kerning table exists, not that some pair in it is adjusted.
    /// </summary>
    public bool HasKerning => _kern.Length > 0 || _gpos.Length > 0;

    /// <summary>A byte range of the file: a table.</summary>
    private readonly record struct Range(int Start, int Length)
    {
        /// <summary>
        /// Exclusive: a read of n bytes at a position fits when position + n &lt;= End.
        /// </summary>
        public int End => Start + Length;
    }

    /// <exception cref="InvalidDataException">Not a TrueType face with glyf outlines, or its tables do not fit the file.</exception>
    public static TrueTypeFace Parse(byte[] data, string name)
    {
        // Builds the exception without throwing it, so callers can write throw Refused(...) inside
        // expressions too.
        InvalidDataException Refused(string why) =>
            new($"Font::FromBytes == \"{name}\" is not a TrueType face with glyf outlines: {why}");

        if (data.Length < 12)
            throw Refused("too short");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        // CFF outlines ("OTTO") and collections ("ttcf") are not read.
        if (version is not (0x00010000u or 0x74727565u))
            throw Refused($"version {version:x8}");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        // The header takes 12 bytes and each record 16. Once this holds, Find can read the records
        // without further checks.
        if (12 + 16L * tables > data.Length)
            throw Refused($"a directory of {tables} tables does not fit the file");

        // Returns the first record with the tag. A missing optional table gives the default range,
        // but one that is present and lies outside the file still refuses the whole face.
        Range Find(string tag, bool required)
        {
            for (int i = 0; i < tables; i++)
            {
                int record = 12 + 16 * i;
                if (data[record] != tag[0] || data[record + 1] != tag[1] || data[record + 2] != tag[2] || data[record + 3] != tag[3])
                    continue;
                uint offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
                uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12));
                // Compares by subtraction after the offset is known to fit, because offset +
                // length could wrap around in 32 bits. Passing also makes the int casts below
                // lossless.
                if (offset > data.Length || length > data.Length - offset)
                    throw Refused($"the {tag} table lies outside the file");
                return new Range((int)offset, (int)length);
            }
            return required ? throw Refused($"no {tag} table") : default;
        }

        var head = Find("head", true);
        var hhea = Find("hhea", true);
        var maxp = Find("maxp", true);
        var hmtx = Find("hmtx", true);
        var loca = Find("loca", true);
        var glyf = Find("glyf", true);
        var cmap = Find("cmap", true);
        var kern = Find("kern", false);
        var gpos = Find("GPOS", false);
        // These minimum lengths cover the fixed-position reads from the three tables below, which
        // are not checked again.
        if (head.Length < 54 || hhea.Length < 36 || maxp.Length < 6)
            throw Refused("a header table is too short");

        int unitsPerEm = U16(data, head.Start + 18);
        if (unitsPerEm is < 16 or > 16384)
            throw Refused($"{unitsPerEm} units per em");
        int locaFormat = U16(data, head.Start + 50);
        if (locaFormat > 1)
            throw Refused($"glyph location format {locaFormat}");
        int glyphs = U16(data, maxp.Start + 4);
        if (glyphs == 0)
            throw Refused("no glyphs");
        int longMetrics = U16(data, hhea.Start + 34);
        // A long record takes 4 bytes and each remaining glyph 2. With 10 glyphs and 3 long
        // records the table needs 4 * 3 + 2 * 7 = 26 bytes.
        if (longMetrics == 0 || longMetrics > glyphs || hmtx.Length < 4L * longMetrics + 2L * (glyphs - longMetrics))
            throw Refused("the horizontal metrics do not cover the glyphs");

        // Glyph locations, checked once: every outline lies inside glyf.
        int entry = locaFormat == 0 ? 2 : 4;
        // One entry more than the glyphs, since the last glyph's end is stored as well.
        if (loca.Length < (long)(glyphs + 1) * entry)
            throw Refused("the glyph locations do not cover the glyphs");
        var offsets = new int[glyphs + 1];
        for (int g = 0; g <= glyphs; g++)
        {
            // The short format stores half the byte offset, so a stored 50 means byte 100. The
            // long type holds a full unsigned 32-bit entry until it has been compared.
            long at = locaFormat == 0 ? 2L * U16(data, loca.Start + 2 * g) : BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(loca.Start + 4 * g));
            // Equal to the length is allowed: that is where the last glyph ends, or where a glyph
            // without outline may sit.
            if (at > glyf.Length)
                throw Refused($"glyph {g} lies outside the glyf table");
            offsets[g] = glyf.Start + (int)at;
        }

        // ChooseMap returns null when no map qualifies, and a face without one is refused.
        var (indexMap, format) = ChooseMap(data, cmap) ?? throw Refused("no Unicode character map");
        return new TrueTypeFace(data, offsets, hmtx.Start, longMetrics, cmap, indexMap, format, kern, gpos, PairSubtables(data, gpos))
        {
            UnitsPerEm = unitsPerEm,
            Ascent = S16(data, hhea.Start + 4),
            Descent = S16(data, hhea.Start + 6),
            LineGap = S16(data, hhea.Start + 8),
        };
    }

    // As stb_truetype: the last Microsoft Unicode (BMP or full) or Unicode-platform map, of a
    // format it reads, whose fixed part fits the cmap table.
    private static (int IndexMap, int Format)? ChooseMap(byte[] data, Range cmap)
    {
        if (cmap.Length < 4)
            return null;
        int records = U16(data, cmap.Start + 2);
        if (4 + 8L * records > cmap.Length)
            return null;
        (int, int)? chosen = null;
        for (int i = 0; i < records; i++)
        {
            int record = cmap.Start + 4 + 8 * i;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            // Accepts platform 0 with whatever encoding, and platform 3 with encoding 1 or 10.
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
            // Leaves room for 10 bytes, enough for the format and the counts at map + 6 and map +
            // 8 read below. In a cmap shorter than 10 bytes the right side is negative and the
            // record is skipped.
            if (!unicode || offset > cmap.Length - 10)
                continue;
            int map = cmap.Start + (int)offset;
            int format = U16(data, map);
            // The bytes FindGlyph will read without checks, per format. For format 4 with 10
            // segments that is 14 + 8 * 10 + 2 = 96. It is computed as long because a 32-bit group
            // count times 12 overflows an int, and an unknown format gets a size that cannot fit.
            long fixedPart = format switch
            {
                0 => 6 + 256,
                4 => 14 + 8L * (U16(data, map + 6) / 2) + 2,
                6 => 10 + 2L * U16(data, map + 8),
                12 or 13 => map + 16 <= cmap.End ? 16 + 12L * BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(map + 12)) : long.MaxValue,
                _ => long.MaxValue,
            };
            // A later record that qualifies replaces an earlier one.
            if (fixedPart <= cmap.End - map)
                chosen = (map, format);
        }
        return chosen;
    }

    // The x-advance pair subtables of GPOS lookups of type 2, each once, in lookup order.
    private static int[] PairSubtables(byte[] data, Range gpos)
    {
        // The length test comes first so that the header fields, up to the lookup list offset at
        // 8, can be read unchecked. An empty result makes GposKerning return 0.
        if (gpos.Length < 10 || U16(data, gpos.Start) != 1 || U16(data, gpos.Start + 2) != 0)
            return [];
        var found = new List<int>();
        var seen = new HashSet<int>();
        int lookupList = gpos.Start + U16(data, gpos.Start + 8);
        // An offset outside the table reads as 0 here, which ends the search with nothing found.
        int lookups = Soft16(data, gpos, lookupList);
        // The cap is tested in both loops, so it bounds the total and with it the work of one
        // kerning lookup.
        for (int i = 0; i < lookups && found.Count < MaxPairSubtables; i++)
        {
            int lookup = lookupList + Soft16(data, gpos, lookupList + 2 + 2 * i);
            if (Soft16(data, gpos, lookup) != 2)
                continue;
            int subtables = Soft16(data, gpos, lookup + 4);
            for (int s = 0; s < subtables && found.Count < MaxPairSubtables; s++)
            {
                int table = lookup + Soft16(data, gpos, lookup + 6 + 2 * s);
                // 16 bytes cover the fixed fields GposKerning reads in either format. seen drops a
                // subtable that several lookups share, as searching it again would give the same
                // answer.
                if (table + 16 <= gpos.End && seen.Add(table))
                    found.Add(table);
            }
        }
        return [.. found];
    }

    /// <summary>The glyph of a code point; 0 when the map has none (or names a glyph the face does not have).</summary>
    public int FindGlyph(int codepoint)
    {
        // Also needed by Format12, which compares the code point as unsigned.
        if (codepoint < 0)
            return 0;
        int map = _indexMap;
        long glyph = 0;
        switch (_mapFormat)
        {
            case 0:
                // The length field includes the 6-byte header, so a length of 262 covers code
                // points 0 to 255.
                if (codepoint < U16(_data, map + 2) - 6 && map + 6 + codepoint < _cmap.End)
                    glyph = _data[map + 6 + codepoint];
                break;
            case 6:
                int first = U16(_data, map + 6), count = U16(_data, map + 8);
                // With first 32 and count 95 the map covers 32 to 126; 65 is then entry 33, read
                // at map + 10 + 66.
                if (codepoint >= first && codepoint < first + count)
                    glyph = U16(_data, map + 10 + 2 * (codepoint - first));
                break;
            case 4:
                glyph = Format4(codepoint);
                break;
            case 12:
            case 13:
                glyph = Format12(codepoint);
                break;
        }
        // A map may name a glyph beyond the face. Turning it into 0 here means the result can
        // index the glyph tables without another test.
        return glyph > 0 && glyph < GlyphCount ? (int)glyph : 0;
    }

    private int Format4(int codepoint)
    {
        // This format stores 16-bit codes, so a larger code point cannot be in it.
        if (codepoint > 0xFFFF)
            return 0;
        int map = _indexMap;
        int segments = U16(_data, map + 6) / 2;
        // Four parallel arrays with 2 spare bytes after the first. With 10 segments, ends begin at
        // map + 14, starts at + 36, deltas at + 56 and ranges at + 76.
        int ends = map + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        // The first segment whose end is at or past the code point (ends are sorted).
        int lo = 0, hi = segments;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (U16(_data, ends + 2 * mid) < codepoint)
                lo = mid + 1;
            else
                hi = mid;
        }
        // The code point lies beyond the last segment.
        if (lo == segments)
            return 0;
        int start = U16(_data, starts + 2 * lo);
        // The search looks at segment ends alone, so a code point in the gap before this segment
        // is caught here.
        if (codepoint < start || codepoint > U16(_data, ends + 2 * lo))
            return 0;
        int rangeOffset = U16(_data, ranges + 2 * lo);
        // The sum wraps at 65536, which the ushort cast performs: code point 40000 with delta
        // 30000 gives 70000 - 65536 = 4464.
        if (rangeOffset == 0)
            return (ushort)(codepoint + S16(_data, deltas + 2 * lo));
        // The range offset counts from its own position in the ranges array. The target lies past
        // the part ChooseMap measured, hence the soft read, which gives 0 outside cmap.
        return Soft16(_data, _cmap, ranges + 2 * lo + rangeOffset + 2 * (codepoint - start));
    }

    /// <summary>
    /// Binary search over 12-byte groups of start, end and start glyph, sorted by code point.
    /// ChooseMap has checked that the groups fit cmap, so mid * 12 fits an int.
    /// </summary>
    private long Format12(int codepoint)
    {
        int map = _indexMap;
        long groups = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(map + 12));
        long lo = 0, hi = groups;
        while (lo < hi)
        {
            long mid = lo + ((hi - lo) >> 1);
            int group = map + 16 + (int)(mid * 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(group));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(group + 4));
            if ((uint)codepoint < start)
                hi = mid;
            else if ((uint)codepoint > end)
                lo = mid + 1;
            else
            {
                long startGlyph = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(group + 8));
                // In format 12 glyphs run on through the group, in 13 the group shares one glyph.
                // For a group 100 to 199 starting at glyph 500, code point 130 gives 530 or 500.
                return _mapFormat == 12 ? startGlyph + codepoint - start : startGlyph;
            }
        }
        return 0;
    }

    /// <summary>Advance width in font units; glyphs past the long metrics share the last one's advance.</summary>
    public int Advance(int glyph) =>
        (uint)glyph >= (uint)GlyphCount ? 0 : S16(_data, _hmtx + 4 * Math.Min(glyph, _longMetrics - 1));

    /// <summary>Kerning in font units: GPOS pair adjustments when the face has GPOS, else the kern table.</summary>
    public int Kerning(int left, int right)
    {
        // The unsigned comparison rejects negative indices along with those past the end.
        if ((uint)left >= (uint)GlyphCount || (uint)right >= (uint)GlyphCount)
            return 0;
        // The presence of GPOS alone decides: kern is not consulted even when GPOS has nothing for
        // this pair.
        if (_gpos.Length > 0)
            return GposKerning(left, right);
        return _kern.Length > 0 ? KernTable(left, right) : 0;
    }

    // The first subtable only; it must be horizontal, format 0.
    private int KernTable(int left, int right)
    {
        var t = _kern;
        // A table too short for these fields reads as 0 and fails both tests.
        if (Soft16(_data, t, t.Start + 2) < 1 || Soft16(_data, t, t.Start + 8) != 1)
            return 0;
        // Pairs are sorted by left glyph, then right, so both join into one key: left 3 and right
        // 5 give 3 * 65536 + 5 = 196613. Glyph counts come from 16 bits, so each half fits.
        uint needle = (uint)left << 16 | (uint)right;
        // With no pairs hi starts at -1 and the loop does not run.
        int lo = 0, hi = Soft16(_data, t, t.Start + 10) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int at = t.Start + 18 + 6 * mid;
            // The pair count was not checked against the table at load, so each probe is.
            if (at + 6 > t.End)
                return 0;
            uint straw = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));
            if (needle < straw)
                hi = mid - 1;
            else if (needle > straw)
                lo = mid + 1;
            else
                return S16(_data, at + 4);
        }
        return 0;
    }

    /// <summary>
    /// Tries the subtables in order and moves on when one does not cover the left glyph. A covering
    /// class-based subtable (format 2) settles the answer even if it is 0, while a pair list
    /// (format 1) without the right glyph lets the search go on.
    /// </summary>
    private int GposKerning(int left, int right)
    {
        var t = _gpos;
        foreach (int table in _pairSubtables)
        {
            int format = Soft16(_data, t, table);
            int coverage = Coverage(table + Soft16(_data, t, table + 2), left);
            if (coverage < 0)
                continue;
            // Only pairs that adjust the first glyph's x advance, as stb_truetype reads them.
            if (Soft16(_data, t, table + 4) != 4 || Soft16(_data, t, table + 6) != 0)
                return 0;
            if (format == 1)
            {
                // The coverage index selects a pair set, so it has to be below the number of sets.
                if (coverage >= Soft16(_data, t, table + 8))
                    return 0;
                int set = table + Soft16(_data, t, table + 10 + 2 * coverage);
                int lo = 0, hi = Soft16(_data, t, set) - 1;
                while (lo <= hi)
                {
                    int mid = (lo + hi) >> 1;
                    // Records of 4 bytes, second glyph then adjustment, follow a 2-byte count;
                    // record 3 is at set + 14.
                    int pair = set + 2 + 4 * mid;
                    if (pair + 4 > t.End)
                        return 0;
                    int second = U16(_data, pair);
                    if (right < second)
                        hi = mid - 1;
                    else if (right > second)
                        lo = mid + 1;
                    else
                        return S16(_data, pair + 2);
                }
            }
            else if (format == 2)
            {
                int class1 = GlyphClass(table + Soft16(_data, t, table + 8), left);
                int class2 = GlyphClass(table + Soft16(_data, t, table + 10), right);
                int class1Count = Soft16(_data, t, table + 12), class2Count = Soft16(_data, t, table + 14);
                // GlyphClass gives -1 for a format it does not know, which ends here as no
                // kerning.
                if (class1 < 0 || class1 >= class1Count || class2 < 0 || class2 >= class2Count)
                    return 0;
                // A matrix with one row per class of the left glyph. With class1 2, class2 3 and 5
                // columns the cell is 2 * 5 + 3 = 13, at table + 16 + 26.
                int at = table + 16 + 2 * (class1 * class2Count + class2);
                return at + 2 <= t.End ? S16(_data, at) : 0;
            }
            else
            {
                return 0;
            }
        }
        return 0;
    }

    /// <summary>
    /// Returns the glyph's position among the covered glyphs, or -1 when it is not covered. Format
    /// 1 pair lists use the position as an index; class subtables need just the yes or no.
    /// </summary>
    private int Coverage(int table, int glyph)
    {
        var t = _gpos;
        int format = Soft16(_data, t, table);
        int lo = 0, hi = Soft16(_data, t, table + 2) - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (format == 1)
            {
                // A sorted list of glyphs, where the place in the list is the coverage index.
                int at = table + 4 + 2 * mid;
                if (at + 2 > t.End)
                    return -1;
                int g = U16(_data, at);
                if (glyph < g)
                    hi = mid - 1;
                else if (glyph > g)
                    lo = mid + 1;
                else
                    return mid;
            }
            else if (format == 2)
            {
                // A sorted list of ranges, each with the index of its first glyph: in a range 40
                // to 49 that starts at index 7, glyph 43 has index 10.
                int at = table + 4 + 6 * mid;
                if (at + 6 > t.End)
                    return -1;
                int start = U16(_data, at), end = U16(_data, at + 2);
                if (glyph < start)
                    hi = mid - 1;
                else if (glyph > end)
                    lo = mid + 1;
                else
                    return U16(_data, at + 4) + glyph - start;
            }
            else
            {
                return -1;
            }
        }
        return -1;
    }

    /// <summary>
    /// Class of a glyph, where 0 is the class of glyphs the table does not list. Class 0 is a real
    /// row or column of the matrix and may carry kerning, unlike the -1 for an unknown format.
    /// </summary>
    private int GlyphClass(int table, int glyph)
    {
        var t = _gpos;
        switch (Soft16(_data, t, table))
        {
            case 1:
                int first = Soft16(_data, t, table + 2), count = Soft16(_data, t, table + 4);
                // The classes of consecutive glyphs: with first 10, glyph 14 is entry 4, read at
                // table + 14.
                if (glyph >= first && glyph < first + count)
                    return Soft16(_data, t, table + 6 + 2 * (glyph - first));
                return 0;
            case 2:
                int lo = 0, hi = Soft16(_data, t, table + 2) - 1;
                while (lo <= hi)
                {
                    int mid = (lo + hi) >> 1;
                    int at = table + 4 + 6 * mid;
                    if (at + 6 > t.End)
                        return 0;
                    int start = U16(_data, at), end = U16(_data, at + 2);
                    if (glyph < start)
                        hi = mid - 1;
                    else if (glyph > end)
                        lo = mid + 1;
                    else
                        return U16(_data, at + 4);
                }
                return 0;
            default:
                return -1;
        }
    }

    /// <summary>The outline's bounding box from its header, font units, y up; false for a glyph without an outline.</summary>
    public bool TryGetBox(int glyph, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        if ((uint)glyph >= (uint)GlyphCount)
            return false;
        int start = _glyphOffsets[glyph], end = _glyphOffsets[glyph + 1];
        // The header is 10 bytes: the contour count and the four box values. A negative length,
        // from locations out of order, fails here too.
        if (end - start < 10)
            return false;
        x0 = S16(_data, start + 2);
        y0 = S16(_data, start + 4);
        x1 = S16(_data, start + 6);
        y1 = S16(_data, start + 8);
        return true;
    }

    /// <summary>True for a glyph with no contours (space) or none at all.</summary>
    public bool IsEmpty(int glyph)
    {
        if ((uint)glyph >= (uint)GlyphCount)
            return true;
        int start = _glyphOffsets[glyph], end = _glyphOffsets[glyph + 1];
        // A composite has a negative contour count and so is not empty, even if its components
        // turn out to draw nothing.
        return end - start < 10 || S16(_data, start) == 0;
    }

    /// <summary>
    /// The glyph's contours in font units, composites expanded: each contour as its points with
    /// an on-curve flag, in file order.
    /// </summary>
    /// <exception cref="InvalidDataException">The outline is damaged: it runs past its glyph, nests too deep or has too many points.</exception>
    public void GetOutline(int glyph, List<OutlinePoint> points, List<int> contourEnds)
    {
        // Earlier contents are dropped, so callers can reuse the lists. If damage is found midway
        // they are left partly filled and should not be used.
        points.Clear();
        contourEnds.Clear();
        AddOutline(glyph, Transform.Identity, 0, points, contourEnds);
    }

    /// <summary>
    /// Appends one glyph, with m mapping its coordinates to those of the outermost glyph. Depth is
    /// 0 for the requested glyph and grows by one per component level.
    /// </summary>
    private void AddOutline(int glyph, Transform m, int depth, List<OutlinePoint> points, List<int> contourEnds)
    {
        // Unlike the metric lookups, an unknown glyph is an error here, also when the caller asked
        // for it directly.
        if ((uint)glyph >= (uint)GlyphCount)
            throw Damaged($"a component names glyph {glyph}");
        // Levels 0 to 8 pass and level 9 throws, which ends the recursion of a glyph that contains
        // itself.
        if (depth > MaxCompositeDepth)
            throw Damaged("composite glyphs nest too deep");
        var g = new Range(_glyphOffsets[glyph], Math.Max(0, _glyphOffsets[glyph + 1] - _glyphOffsets[glyph]));
        // Too short for a header means no ink and adds nothing; it is not treated as damage.
        if (g.Length < 10)
            return;
        int contours = S16(_data, g.Start);
        if (contours > 0)
            AddSimple(g, contours, m, points, contourEnds);
        else if (contours < 0)
            AddComposite(g, m, depth, points, contourEnds);
    }

    private void AddSimple(Range g, int contours, Transform m, List<OutlinePoint> points, List<int> contourEnds)
    {
        int at = g.Start + 10;
        var ends = new int[contours];
        int previous = -1;
        for (int c = 0; c < contours; c++)
        {
            // Each entry is the index of the contour's last point, inclusive.
            ends[c] = Checked16(g, at + 2 * c);
            // Equal ends are let through and describe a contour without points, so consumers of
            // contourEnds must skip those.
            if (ends[c] < previous)
                throw Damaged("contour ends out of order");
            previous = ends[c];
        }
        int count = previous + 1;
        // Counts points already added by other components and runs before the arrays are
        // allocated.
        if (points.Count + count > MaxOutlinePoints)
            throw Damaged("too many points");
        at += 2 * contours;
        // Skips the hinting instructions: a 2-byte length, then that many bytes.
        at += 2 + Checked16(g, at);

        // Flags with repeats, then x and y as short or word deltas.
        var flags = new byte[count];
        for (int i = 0; i < count;)
        {
            byte flag = (byte)Checked8(g, at++);
            flags[i++] = flag;
            // Bit 8 says a repeat count follows: a flag with count 3 serves four points. Repeats
            // beyond the last point are cut off, so flags is not overrun.
            if ((flag & 8) != 0)
            {
                int repeat = Checked8(g, at++);
                for (; repeat > 0 && i < count; repeat--)
                    flags[i++] = flag;
            }
        }
        // The file stores the x deltas of the whole glyph before the first y, so x values are kept
        // until y is known.
        var xs = new int[count];
        int x = 0;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            // Bit 2 marks a one-byte delta whose sign is bit 16, set for plus. Without bit 2, a
            // set bit 16 means x is unchanged and no bytes are stored; otherwise a signed word
            // follows.
            if ((f & 2) != 0)
                x += (f & 16) != 0 ? Checked8(g, at++) : -Checked8(g, at++);
            else if ((f & 16) == 0)
            {
                x += (short)Checked16(g, at);
                at += 2;
            }
            xs[i] = x;
        }
        int y = 0;
        // The ends count from this glyph's own first point, so they are shifted when added: after
        // 8 earlier points, an end of 3 becomes 11.
        int first = points.Count;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            // The same scheme as for x, with bits 4 and 32.
            if ((f & 4) != 0)
                y += (f & 32) != 0 ? Checked8(g, at++) : -Checked8(g, at++);
            else if ((f & 32) == 0)
            {
                y += (short)Checked16(g, at);
                at += 2;
            }
            points.Add(new OutlinePoint(m.X(xs[i], y), m.Y(xs[i], y), (f & 1) != 0));
        }
        foreach (int end in ends)
            contourEnds.Add(first + end);
    }

    /// <summary>
    /// Walks the component records, each adding its outline through AddOutline. Bit 0x20 announces
    /// another record; a list that runs on past the glyph ends in the exception from Checked16.
    /// </summary>
    private void AddComposite(Range g, Transform m, int depth, List<OutlinePoint> points, List<int> contourEnds)
    {
        int at = g.Start + 10;
        while (true)
        {
            int flags = Checked16(g, at);
            int component = Checked16(g, at + 2);
            at += 4;
            float dx = 0, dy = 0;
            // Bit 1 chooses between two words and two bytes, and bit 2 says they are an offset. at
            // must move past them in either case to reach the scale values.
            if ((flags & 1) != 0)
            {
                if ((flags & 2) != 0)
                {
                    dx = (short)Checked16(g, at);
                    dy = (short)Checked16(g, at + 2);
                }
                at += 4;
            }
            else
            {
                if ((flags & 2) != 0)
                {
                    dx = (sbyte)Checked8(g, at);
                    dy = (sbyte)Checked8(g, at + 1);
                }
                at += 2;
            }
            // Starts as the identity, for a component without scale bits. The branches read one
            // scale for both axes, one per axis, or a full matrix.
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0)
            {
                a = d = F2Dot14(Checked16(g, at));
                at += 2;
            }
            else if ((flags & 0x40) != 0)
            {
                a = F2Dot14(Checked16(g, at));
                d = F2Dot14(Checked16(g, at + 2));
                at += 4;
            }
            else if ((flags & 0x80) != 0)
            {
                a = F2Dot14(Checked16(g, at));
                b = F2Dot14(Checked16(g, at + 2));
                c = F2Dot14(Checked16(g, at + 4));
                d = F2Dot14(Checked16(g, at + 6));
                at += 8;
            }
            // The component's own transform acts first, then the parent's. If the parent doubles
            // and adds 10, and the component halves and adds 100, x = 40 becomes 120 and then 250.
            AddOutline(component, m.Then(new Transform(a, b, c, d, dx, dy)), depth + 1, points, contourEnds);
            if ((flags & 0x20) == 0)
                return;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 8192 is 0.5 and 49152, read as -16384, is -1.
    /// </summary>
    private static float F2Dot14(int v) => (short)v / 16384f;

    /// <summary>
    /// The limit is the glyph's own range, not the file, so an outline that would read into its
    /// neighbour is reported as damage.
    /// </summary>
    private int Checked8(Range g, int at) =>
        at >= g.Start && at < g.End ? _data[at] : throw Damaged("the outline runs past its glyph");

    private int Checked16(Range g, int at) =>
        at >= g.Start && at + 2 <= g.End ? U16(_data, at) : throw Damaged("the outline runs past its glyph");

    /// <summary>
    /// Creates the exception for the caller to throw, like Refused in Parse.
    /// </summary>
    private static InvalidDataException Damaged(string what) => new("damaged glyph outline: " + what);

    /// <summary>
    /// Checks nothing but the end of the array, so use it where the position is already known to
    /// lie inside its table.
    /// </summary>
    private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    private static int S16(byte[] data, int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));

    // Reads inside one table; outside it reads 0, which every lookup takes as "none".
    private static int Soft16(byte[] data, Range table, int at) =>
        at >= table.Start && at + 2 <= table.End ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : 0;

    /// <summary>A 2 x 2 matrix and an offset: x' = a x + c y + dx, y' = b x + d y + dy.</summary>
    private readonly record struct Transform(float A, float B, float C, float D, float Dx, float Dy)
    {
        public static Transform Identity => new(1, 0, 0, 1, 0, 0);

        /// <summary>
        /// Serves both outline points and, in Then, the inner offset, which is why a nested
        /// component's offset is scaled by its parent.
        /// </summary>
        public float X(float x, float y) => A * x + C * y + Dx;

        public float Y(float x, float y) => B * x + D * y + Dy;

        /// <summary>This transform applied after <paramref name="inner"/>.</summary>
        public Transform Then(Transform inner) => new(
            A * inner.A + C * inner.B, B * inner.A + D * inner.B,
            A * inner.C + C * inner.D, B * inner.C + D * inner.D,
            X(inner.Dx, inner.Dy), Y(inner.Dx, inner.Dy));
    }
}

/// <summary>One point of a glyph outline, font units, y up.</summary>
internal readonly record struct OutlinePoint(float X, float Y, bool OnCurve);
