using System.IO.MemoryMappedFiles;
using System.Text;

namespace Vardelle.Engine.Raylib;

public sealed class FontFileException(string message) : Exception(message);

/// <summary>
/// One face of a TrueType or OpenType file, mapped into memory: which glyphs it has and how wide
/// they are, read from its own tables so measuring needs no rasteriser. The mapping is copy-on-write;
/// for a face inside a collection, its table directory is copied to the start of the mapping so the
/// rasteriser, which reads only a file's first face, sees this face.
/// </summary>
public sealed unsafe class FontFile : IDisposable
{
    private readonly MemoryMappedFile map;
    private readonly MemoryMappedViewAccessor view;
    private byte* data;
    private readonly long length;
    private readonly long hmtx;
    private readonly int hMetricCount;
    private readonly int glyphCount;
    private readonly long cmap;       // the chosen cmap subtable
    private readonly int cmapFormat;
    private readonly Dictionary<int, int> glyphIndices = new();

    public FontFile(string path, int index = 0)
    {
        Path = path;
        Index = index;
        try
        {
            map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
            view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.CopyOnWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            map?.Dispose();
            throw new FontFileException($"Could not open the font file {path}: {e.Message}");
        }
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
        data += view.PointerOffset;
        length = Math.Min(new FileInfo(path).Length, (long)view.SafeMemoryMappedViewHandle.ByteLength - view.PointerOffset);
        try
        {
            long face = FaceOffset(index);
            int tableCount = U16(face + 4);
            long directorySize = 12 + 16L * tableCount;
            Need(face, directorySize);
            var tables = new Dictionary<string, (long Offset, long Length)>();
            for (int i = 0; i < tableCount; i++)
            {
                long rec = face + 12 + 16L * i;
                var tag = Encoding.ASCII.GetString(data + rec, 4);
                long off = U32(rec + 8), len = U32(rec + 12);
                Need(off, len);
                tables[tag] = (off, len);
            }
            long Table(string tag) => tables.TryGetValue(tag, out var t) ? t.Offset
                : throw new FontFileException($"The font {path} has no '{tag}' table.");

            long head = Table("head");
            UnitsPerEm = U16(head + 18);
            if (UnitsPerEm == 0) throw new FontFileException($"The font {path} has no units per em.");
            long hhea = Table("hhea");
            Ascent = S16(hhea + 4);
            Descent = S16(hhea + 6);
            hMetricCount = U16(hhea + 34);
            if (Ascent - Descent <= 0 || hMetricCount == 0) throw new FontFileException($"The font {path} has unusable vertical metrics.");
            glyphCount = U16(Table("maxp") + 4);
            hmtx = Table("hmtx");
            Need(hmtx, 4L * hMetricCount);
            (cmap, cmapFormat) = ChooseCmap(Table("cmap"));
            // Colour-bitmap faces have neither; the rasteriser can only draw outlines.
            HasOutlines = tables.ContainsKey("glyf") || tables.ContainsKey("CFF ");
            CubicOutlines = !tables.ContainsKey("glyf") && tables.ContainsKey("CFF ");

            if (face != 0)
            {
                // The rasteriser reads the directory at offset 0; tables are addressed from the file start,
                // so copying the directory there is enough, as long as no table of this face lies below it.
                if (tables.Values.Any(t => t.Offset < directorySize))
                    throw new FontFileException($"Face {index} of {path} cannot be read on its own.");
                var directory = new ReadOnlySpan<byte>(data + face, (int)directorySize).ToArray();
                directory.CopyTo(new Span<byte>(data, (int)directorySize));
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Path { get; }
    public int Index { get; }
    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }
    public bool HasOutlines { get; }

    /// <summary>PostScript outlines (cubic curves) rather than TrueType ones.</summary>
    public bool CubicOutlines { get; }

    /// <summary>The bytes the rasteriser reads (the face's directory first).</summary>
    public byte* Data => data;
    public int Length => (int)Math.Min(length, int.MaxValue);

    /// <summary>The glyph of a code point, 0 where the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (glyphIndices.TryGetValue(codepoint, out var g)) return g;
        g = LookUp(codepoint);
        if (g >= glyphCount) g = 0;
        glyphIndices[codepoint] = g;
        return g;
    }

    public bool Has(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceUnits(int glyph)
    {
        int i = Math.Min(glyph, hMetricCount - 1);
        return U16(hmtx + 4L * i);
    }

    public override string ToString() => Index == 0 ? Path : $"{Path}#{Index}";

    private long FaceOffset(int index)
    {
        Need(0, 12);
        uint tag = U32(0);
        if (tag == 0x74746366) // "ttcf"
        {
            uint count = U32(8);
            if (index < 0 || index >= count) throw new FontFileException($"The collection {Path} has no face {index}.");
            Need(12, 4L * count);
            return U32(12 + 4L * index);
        }
        if (index != 0) throw new FontFileException($"The font {Path} is not a collection; it has no face {index}.");
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565)) // TrueType, "OTTO", "true"
            throw new FontFileException($"{Path} is not a TrueType or OpenType font.");
        return 0;
    }

    private (long Offset, int Format) ChooseCmap(long table)
    {
        int count = U16(table + 2);
        Need(table, 4 + 8L * count);
        long best = -1;
        int bestFormat = 0, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            long rec = table + 4 + 8L * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            long sub = table + U32(rec + 4);
            Need(sub, 2);
            int format = U16(sub);
            // Full Unicode (format 12) over the Basic Multilingual Plane only (format 4).
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (0, _, 12) => 2,
                (3, 1, 4) or (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { best = sub; bestFormat = format; bestRank = rank; }
        }
        if (best < 0) throw new FontFileException($"The font {Path} has no Unicode character map.");
        return (best, bestFormat);
    }

    private int LookUp(int cp)
    {
        if (cmapFormat == 12)
        {
            Need(cmap, 16);
            long groups = U32(cmap + 12);
            Need(cmap + 16, 12 * groups);
            long lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                long mid = (lo + hi) / 2;
                long g = cmap + 16 + 12 * mid;
                uint start = U32(g), end = U32(g + 4);
                if (cp < start) hi = mid - 1;
                else if (cp > end) lo = mid + 1;
                else return (int)(U32(g + 8) + (cp - start));
            }
            return 0;
        }
        if (cp > 0xFFFF) return 0;
        // Format 4: segments of code points, each with a delta or a range of glyph ids.
        int segX2 = U16(cmap + 6);
        long ends = cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        Need(ends, 4L * segX2 + 2);
        int lo4 = 0, hi4 = segX2 / 2 - 1;
        while (lo4 <= hi4)
        {
            int mid = (lo4 + hi4) / 2;
            int end = U16(ends + 2 * mid), start = U16(starts + 2 * mid);
            if (cp > end) lo4 = mid + 1;
            else if (cp < start) hi4 = mid - 1;
            else
            {
                int delta = S16(deltas + 2 * mid);
                int rangeOffset = U16(ranges + 2 * mid);
                if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
                long at = ranges + 2 * mid + rangeOffset + 2L * (cp - start);
                Need(at, 2);
                int glyph = U16(at);
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
        }
        return 0;
    }

    private void Need(long offset, long count)
    {
        if (offset < 0 || count < 0 || offset + count > length)
            throw new FontFileException($"The font {Path} is damaged (a table runs past its end).");
    }

    private int U16(long at) { Need(at, 2); return data[at] << 8 | data[at + 1]; }
    private int S16(long at) => (short)U16(at);
    private uint U32(long at) { Need(at, 4); return (uint)(data[at] << 24 | data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3]); }

    public void Dispose()
    {
        if (data != null)
        {
            data = null;
            view.SafeMemoryMappedViewHandle.ReleasePointer();
        }
        view?.Dispose();
        map?.Dispose();
    }
}
