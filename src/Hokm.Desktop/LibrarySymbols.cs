using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Hokm.Desktop;

/// <summary>
/// Finds functions of a loaded ELF shared library that it does not export, by name in its symbol table (the library
/// file must not be stripped). Placed relative to an exported function whose address the loader gives.
/// </summary>
internal static class LibrarySymbols
{
    private const int SymbolTableSection = 2;

    /// <summary>The addresses of <paramref name="names"/> in the loaded library <paramref name="handle"/> read from
    /// <paramref name="file"/>, found through the exported <paramref name="anchor"/>; null when any is missing.</summary>
    public static Dictionary<string, nint>? Find(nint handle, string file, string anchor, params string[] names)
    {
        if (!NativeLibrary.TryGetExport(handle, anchor, out var anchorAddress) || !File.Exists(file))
            return null;
        var values = Read(File.ReadAllBytes(file), [anchor, .. names]);
        if (values is null || !values.TryGetValue(anchor, out var anchorValue))
            return null;
        var found = new Dictionary<string, nint>();
        foreach (var name in names)
        {
            if (!values.TryGetValue(name, out var value))
                return null;
            found[name] = anchorAddress - (nint)anchorValue + (nint)value;
        }
        return found;
    }

    /// <summary>The path the library named <paramref name="fileName"/> was mapped from into this process, or null.</summary>
    public static string? LoadedPath(string fileName)
    {
        if (!File.Exists("/proc/self/maps"))
            return null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && line.EndsWith("/" + fileName, StringComparison.Ordinal))
                return line[slash..];
        }
        return null;
    }

    private static Dictionary<string, ulong>? Read(byte[] elf, string[] wanted)
    {
        // A 64-bit little-endian ELF file: "\x7fELF", class 2, data 1.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        var sections = (long)U64(elf, 0x28);
        var entrySize = U16(elf, 0x3A);
        var count = U16(elf, 0x3C);
        var wantedSet = wanted.ToHashSet(StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var header = (int)(sections + (i * entrySize));
            if (header + 64 > elf.Length || U32(elf, header + 4) != SymbolTableSection)
                continue;
            var offset = (int)U64(elf, header + 24);
            var size = (int)U64(elf, header + 32);
            var strings = (int)(sections + (U32(elf, header + 40) * entrySize));
            var stringsOffset = (int)U64(elf, strings + 24);
            for (var symbol = offset; symbol + 24 <= offset + size && symbol + 24 <= elf.Length; symbol += 24)
            {
                var name = Name(elf, stringsOffset + (int)U32(elf, symbol));
                var value = U64(elf, symbol + 8);
                if (value != 0 && wantedSet.Contains(name))
                    found[name] = value;
            }
        }
        return found;
    }

    private static string Name(byte[] elf, int start)
    {
        if (start < 0 || start >= elf.Length)
            return "";
        var end = Array.IndexOf(elf, (byte)0, start);
        return Encoding.ASCII.GetString(elf, start, (end < 0 ? elf.Length : end) - start);
    }

    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));
}
