/*
 * Walks the section headers of an ELF image held in memory, finds its symbol table and collects
 * the values of the requested functions. Names without a match are left out of the result, so a
 * file stripped of that table gives an empty dictionary.
 */
using System.Buffers.Binary;

namespace Engine.Raylib;

/// <summary>Reads the addresses of named functions from a 64-bit ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(byte[] file, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var f = file.AsSpan();
        // Byte 4 is the class (2 for 64-bit) and byte 5 the byte order (1 for little-endian); the
        // fixed offsets below hold only for that layout.
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        }

        var shoff = (int)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        for (var i = 0; i < shnum; i++)
        {
            var sh = f.Slice(shoff + i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // the full symbol table
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            // For a symbol table, the link field is the index of the section holding its names.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var strings = f.Slice(shoff + link * shentsize, shentsize);
            var strOffset = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            // Each entry takes 24 bytes, so a size of 72 gives three passes.
            for (var s = offset; s + 24 <= offset + size; s += 24)
            {
                var nameAt = strOffset + (int)BinaryPrimitives.ReadUInt32LittleEndian(f[s..]);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(f[(s + 8)..]);
                var type = f[s + 4] & 0xF;
                // A zero value marks functions imported from elsewhere, which have no address
                // here.
                if (type != 2 || value == 0) continue; // functions only
                var end = f[nameAt..].IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(f.Slice(nameAt, end));
                if (names.Contains(name)) found[name] = value;
            }
        }

        return found;
    }
}
