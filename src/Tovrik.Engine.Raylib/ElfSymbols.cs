/*
 * Reads the full symbol table from an ELF library's file on disk and turns its entries into
 * addresses in the running process. TryOpen asks the dynamic loader for the file and load base
 * behind a given address, then Read walks the sections and fills a name-to-address dictionary.
 * After that the file is closed, and Function and Data answer from the dictionary alone. Malformed
 * or truncated input surfaces as InvalidDataException, which TryOpen turns into a reason string.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Tovrik.Engine.Raylib;

/// <summary>
/// The symbol table of a loaded ELF shared library (64-bit, little-endian): the addresses of its
/// functions and data that it keeps for itself, not only the exported ones. Found from an address
/// inside the library: the dynamic loader says which file it came from and where it was loaded.
/// </summary>
internal sealed unsafe class ElfSymbols
{
    private const int STT_OBJECT = 1, STT_FUNC = 2, SHT_SYMTAB = 2, SymbolSize = 24, SectionSize = 64;

    // A symbol table larger than this is not a library's.
    private const long MaxTableBytes = 64L << 20;

    /// <summary>
    /// Count is how often the name occurred among the kept symbols; Address and Type come from the
    /// first occurrence.
    /// </summary>
    private readonly Dictionary<string, (nint Address, int Type, int Count)> m_symbols;

    private ElfSymbols(Dictionary<string, (nint, int, int)> symbols) => m_symbols = symbols;

    /// <summary>A function's address; 0 when the table has none of that name, or more than one.</summary>
    public nint Function(string name) => Find(name, STT_FUNC);

    /// <summary>A variable's address; 0 when the table has none of that name, or more than one.</summary>
    public nint Data(string name) => Find(name, STT_OBJECT);

    /// <summary>
    /// Zero also covers a name of the other kind, such as a variable asked for as a function.
    /// </summary>
    private nint Find(string name, int type) =>
        m_symbols.TryGetValue(name, out var s) && s.Type == type && s.Count == 1 ? s.Address : 0;

    /// <summary>
    /// dladdr writes through a pointer to this, so the order and pointer size of the four fields
    /// must match the C library's Dl_info.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    /// <summary>Reads the symbol table of the library that holds <paramref name="addressInside"/>.</summary>
    public static bool TryOpen(nint addressInside, out ElfSymbols symbols, out string? why)
    {
        symbols = null!;
        if (!TryFindLibrary(addressInside, out string path, out nint loadBase))
        {
            why = "the loader does not say where raylib's library came from";
            return false;
        }
        try
        {
            symbols = Read(path, loadBase);
            // Only the full table counts here: a stripped library still has its dynamic symbols,
            // but Read skips those and the result is empty. In that case symbols is set although
            // the method returns false.
            why = symbols.m_symbols.Count == 0 ? "raylib's library has no symbol table" : null;
            return why is null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = "raylib's library could not be read: " + e.Message;
            return false;
        }
    }

    private static bool TryFindLibrary(nint address, out string path, out nint loadBase)
    {
        path = "";
        loadBase = 0;
        // dladdr is in the C library since glibc 2.34, in libdl before.
        foreach (string lib in (ReadOnlySpan<string>)["libc.so.6", "libdl.so.2"])
        {
            // A library that is absent or lacks dladdr moves the search on to the next name; once
            // dladdr is found, its answer is final.
            if (!NativeLibrary.TryLoad(lib, out nint handle) || !NativeLibrary.TryGetExport(handle, "dladdr", out nint dladdr))
                continue;
            DlInfo info;
            if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0)
                return false;
            path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
            loadBase = info.FileBase;
            return path.Length > 0 && loadBase != 0;
        }
        return false;
    }

    private static ElfSymbols Read(string path, nint loadBase)
    {
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[64];
        ReadExactly(file, header, 0);
        if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        // Checked before the allocation below, which is sized from these header fields.
        if (entrySize < SectionSize || count == 0 || sectionsAt <= 0 || sectionsAt + (long)entrySize * count > length)
            throw new InvalidDataException("section headers out of the file");
        var sections = new byte[entrySize * count];
        ReadExactly(file, sections, sectionsAt);

        var symbols = new Dictionary<string, (nint, int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            // Headers are stepped by the file's own entry size, which may exceed the 64 bytes read
            // from each.
            var sh = sections.AsSpan(i * entrySize, SectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SHT_SYMTAB)
                continue;
            // Offset 40 holds the index of the section with this table's names.
            var (table, names) = (Section(file, sh, length), (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]));
            if ((uint)names >= (uint)count)
                throw new InvalidDataException("symbol names out of the sections");
            var strings = Section(file, sections.AsSpan(names * entrySize, SectionSize), length);
            // A partial entry at the end is ignored: 50 bytes give entries at 0 and 24 only.
            for (int at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                var sym = table.AsSpan(at, SymbolSize);
                // The low four bits are the type and the high four the binding, so 0x02 (local)
                // and 0x12 (global) both count as functions.
                int type = sym[4] & 0xF;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // A zero value marks symbols such as imports, which have no address in this
                // library.
                if (type is not (STT_FUNC or STT_OBJECT) || value == 0 || (uint)nameAt >= (uint)strings.Length)
                    continue;
                // -1 means no terminator before the section ends, 0 an empty name.
                int end = strings.AsSpan(nameAt).IndexOf((byte)0);
                if (end <= 0)
                    continue;
                string name = Encoding.UTF8.GetString(strings, nameAt, end);
                // Values in a shared library are relative to its load base: base 0x7F0000000000
                // and value 0x1234 give 0x7F0000001234.
                nint address = loadBase + (nint)value;
                // Static functions in different source files may share a name. A repeat only
                // raises the count, which makes Find refuse the name instead of picking one.
                symbols[name] = symbols.TryGetValue(name, out var seen) ? (seen.Item1, seen.Item2, seen.Item3 + 1) : (address, type, 1);
            }
        }
        return new ElfSymbols(symbols);
    }

    private static byte[] Section(Microsoft.Win32.SafeHandles.SafeFileHandle file, ReadOnlySpan<byte> sh, long length)
    {
        long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
        long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
        // Sizes beyond the signed range turn negative in the casts and are rejected here.
        if (offset < 0 || size < 0 || size > MaxTableBytes || offset + size > length)
            throw new InvalidDataException("a section out of the file");
        var bytes = new byte[size];
        ReadExactly(file, bytes, offset);
        return bytes;
    }

    private static void ReadExactly(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> into, long offset)
    {
        // One read may return fewer bytes than asked, so it repeats until the span is full.
        while (into.Length > 0)
        {
            int n = RandomAccess.Read(file, into, offset);
            if (n <= 0)
                throw new InvalidDataException("the file ends early");
            into = into[n..];
            offset += n;
        }
    }
}
