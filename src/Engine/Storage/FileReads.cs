using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>Reads at an offset straight into a caller's buffer, for files read in parts without a stream.</summary>
public static class FileReads
{
    /// <summary>Fills <paramref name="into"/> from <paramref name="offset"/> on; false when the file ends first.</summary>
    public static bool ReadFully(SafeFileHandle file, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            var n = RandomAccess.Read(file, into, offset);
            if (n <= 0) return false;
            into = into[n..];
            offset += n;
        }

        return true;
    }
}
