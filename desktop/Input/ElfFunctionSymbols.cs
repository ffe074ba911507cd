using System.Buffers.Binary;
using System.Text;

namespace Desktop.Input;

/// <summary>
/// Function symbols from the full symbol table of a 64-bit little-endian ELF file, which also names the functions its
/// library does not export. A value is the function's offset from the address the library is loaded at.
/// </summary>
internal static class ElfFunctionSymbols
{
    private const int HeaderSize = 64;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;
    private const uint FullSymbolTable = 2;
    private const int FunctionType = 2;

    // Far above any window library's symbol table; a larger one is not what we are looking for.
    private const long MaxTableBytes = 64L << 20;

    /// <summary>
    /// The values of those of <paramref name="names"/> that the file defines as functions, once each (a name defined
    /// twice, as two files' local functions can be, is left out); empty when the file is no such ELF file or lacks the
    /// table (stripped). Throws only what reading the file throws.
    /// </summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        var header = Read(file, length, 0, HeaderSize);
        if (header is null || !header.AsSpan(0, 4).SequenceEqual("\u007fELF"u8) || header[4] != 2 || header[5] != 1)
        {
            return found;
        }

        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        if (sectionSize != SectionHeaderSize || Read(file, length, sectionsAt, (ulong)sectionCount * SectionHeaderSize) is not { } sections)
        {
            return found;
        }

        for (var i = 0; i < sectionCount; i++)
        {
            var section = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != FullSymbolTable)
            {
                continue;
            }

            var link = BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (link >= sectionCount)
            {
                return found;
            }

            var strings = sections.AsSpan((int)link * SectionHeaderSize, SectionHeaderSize);
            var symbolBytes = Read(file, length, BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            var stringBytes = Read(file, length, BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            if (symbolBytes is not null && stringBytes is not null)
            {
                Collect(symbolBytes, stringBytes, names, found);
            }

            return found;
        }

        return found;
    }

    private static void Collect(byte[] symbols, byte[] strings, IReadOnlyCollection<string> names, Dictionary<string, ulong> found)
    {
        var wanted = names.ToDictionary(n => n, n => Encoding.UTF8.GetBytes(n), StringComparer.Ordinal);
        var twice = new HashSet<string>(StringComparer.Ordinal);
        for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var symbol = symbols.AsSpan(at, SymbolSize);
            var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            var defined = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) != 0;
            if ((symbol[4] & 0xF) != FunctionType || !defined || nameAt >= strings.Length)
            {
                continue;
            }

            var rest = strings.AsSpan((int)nameAt);
            var end = rest.IndexOf((byte)0);
            var name = end < 0 ? rest : rest[..end];
            foreach (var (text, bytes) in wanted)
            {
                if (name.SequenceEqual(bytes))
                {
                    var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    if (!found.TryAdd(text, value) && found[text] != value)
                    {
                        twice.Add(text);
                    }
                }
            }
        }

        foreach (var name in twice)
        {
            found.Remove(name);
        }
    }

    /// <summary>The bytes at <paramref name="offset"/>, or null where they lie outside the file or exceed any table's size.</summary>
    private static byte[]? Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long length, ulong offset, ulong count)
    {
        if (count > MaxTableBytes || offset > (ulong)length || count > (ulong)length - offset)
        {
            return null;
        }

        var bytes = new byte[count];
        var done = 0;
        while (done < bytes.Length)
        {
            var read = RandomAccess.Read(file, bytes.AsSpan(done), (long)offset + done);
            if (read == 0)
            {
                return null;
            }

            done += read;
        }

        return bytes;
    }
}
