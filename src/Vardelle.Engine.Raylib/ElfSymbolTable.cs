using System.Buffers.Binary;
using System.Text;

namespace Vardelle.Engine.Raylib;

/// <summary>
/// The full symbol table (.symtab) of a 64-bit little-endian ELF file: also the library's internal
/// functions that its export table leaves out. Only what finding a function needs is read.
/// </summary>
public sealed class ElfSymbolTable
{
    public readonly record struct Symbol(ulong Value, ulong Size, long FileOffset);

    private const uint SymTab = 2;
    private const int FunctionType = 2;
    private readonly Dictionary<string, Symbol> functions;
    private readonly byte[] file;

    private ElfSymbolTable(Dictionary<string, Symbol> functions, byte[] file)
    {
        this.functions = functions;
        this.file = file;
    }

    public int Count => functions.Count;

    public bool TryGet(string name, out Symbol symbol) => functions.TryGetValue(name, out symbol);

    /// <summary>The first bytes of a function's code as the file holds them (empty if out of bounds).</summary>
    public ReadOnlySpan<byte> CodeOf(Symbol symbol, int max)
    {
        long n = Math.Min((long)symbol.Size, max);
        if (symbol.FileOffset < 0 || n <= 0 || symbol.FileOffset + n > file.Length) return ReadOnlySpan<byte>.Empty;
        return file.AsSpan((int)symbol.FileOffset, (int)n);
    }

    /// <summary>Reads the defined functions of the file's .symtab; throws InvalidDataException when it has none or is not such a file.</summary>
    public static ElfSymbolTable Read(string path)
    {
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F')
            throw new InvalidDataException("not an ELF file");
        if (span[4] != 2 || span[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");

        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > data.Length)
            throw new InvalidDataException("section headers out of bounds");

        var sections = new (uint Type, ulong Addr, long Offset, long Size, int Link, long EntSize)[shnum];
        for (int i = 0; i < shnum; i++)
        {
            var h = span.Slice((int)(shoff + (long)i * shentsize), 64);
            sections[i] = (BinaryPrimitives.ReadUInt32LittleEndian(h[4..]),
                BinaryPrimitives.ReadUInt64LittleEndian(h[16..]),
                (long)BinaryPrimitives.ReadUInt64LittleEndian(h[24..]),
                (long)BinaryPrimitives.ReadUInt64LittleEndian(h[32..]),
                (int)BinaryPrimitives.ReadUInt32LittleEndian(h[40..]),
                (long)BinaryPrimitives.ReadUInt64LittleEndian(h[56..]));
        }

        int symtab = Array.FindIndex(sections, s => s.Type == SymTab);
        if (symtab < 0) throw new InvalidDataException("no symbol table (the library was stripped)");
        var st = sections[symtab];
        if (st.Link <= 0 || st.Link >= shnum || st.EntSize < 24 || !Within(st.Offset, st.Size, data.Length))
            throw new InvalidDataException("malformed symbol table");
        var strings = sections[st.Link];
        if (!Within(strings.Offset, strings.Size, data.Length)) throw new InvalidDataException("malformed string table");
        var names = span.Slice((int)strings.Offset, (int)strings.Size);

        var found = new Dictionary<string, Symbol>(StringComparer.Ordinal);
        for (long at = st.Offset; at + 24 <= st.Offset + st.Size; at += st.EntSize)
        {
            var e = span.Slice((int)at, 24);
            if ((e[4] & 0xF) != FunctionType) continue;
            int shndx = BinaryPrimitives.ReadUInt16LittleEndian(e[6..]);
            if (shndx == 0 || shndx >= shnum) continue; // undefined, absolute or special
            uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(e);
            if (nameAt >= names.Length) continue;
            var rest = names[(int)nameAt..];
            int end = rest.IndexOf((byte)0);
            if (end <= 0) continue;
            ulong value = BinaryPrimitives.ReadUInt64LittleEndian(e[8..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(e[16..]);
            var section = sections[shndx];
            long fileOffset = (long)(value - section.Addr) + section.Offset;
            // A local name can repeat across objects; the first one is kept, and callers check the code.
            found.TryAdd(Encoding.ASCII.GetString(rest[..end]), new Symbol(value, size, fileOffset));
        }
        return new ElfSymbolTable(found, data);

        static bool Within(long offset, long size, long length) => offset >= 0 && size >= 0 && offset + size <= length;
    }
}
