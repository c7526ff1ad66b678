using System.Buffers.Binary;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Engine.Storage;

namespace Engine.Assets;

/// <summary>
/// Large decoded pictures kept on disk under the hash of the file they were decoded from, so a later load
/// reads the pixels instead of decoding the file again: a full-screen picture takes 60-130 ms of CPU to
/// decode and a few to read and check. A kept picture that is unreadable, cut short or altered is removed
/// and its file decoded again.
/// </summary>
public sealed class DecodedPictureCache
{
    private const uint Magic = 0x50445257; // "WRDP"
    private const int HeadBytes = 12;
    private const int HashBytes = 32;
    private const string Extension = ".rgba";

    private readonly ILogger _log;

    public DecodedPictureCache(string folder, ILogger? logger = null)
    {
        Folder = folder;
        _log = logger ?? NullLogger.Instance;
    }

    public string Folder { get; }

    /// <summary>Pictures smaller than this decode about as fast as they are read back, and are not kept.</summary>
    public int MinPixels { get; init; } = 1 << 17;

    /// <summary>The picture decoded from the file of <paramref name="sourceHash"/>, or null when none is kept or it cannot be used.</summary>
    public DecodedImage? TryRead(string sourceHash) =>
        TryRead(sourceHash, static (width, height, length) => new Pixels(GC.AllocateUninitializedArray<byte>(length)),
            static (width, height, pixels) => new DecodedImage(width, height, pixels.Managed!));

    /// <summary>As <see cref="TryRead(string)"/>, the pixels read into unmanaged memory.</summary>
    public NativeImage? TryReadNative(string sourceHash) =>
        TryRead(sourceHash, static (width, height, length) => new Pixels(NativePixels.Allocate(length)),
            static (width, height, pixels) => new NativeImage(width, height, pixels.Native!));

    // Where a read puts the pixels: a managed array or an unmanaged block (freed when the read fails).
    private readonly struct Pixels
    {
        public Pixels(byte[] managed) => Managed = managed;

        public Pixels(NativePixels native) => Native = native;

        public byte[]? Managed { get; }

        public NativePixels? Native { get; }

        public Span<byte> Span => Managed ?? Native!.Span;
    }

    private T? TryRead<T>(string sourceHash, Func<int, int, int, Pixels> allocate, Func<int, int, Pixels, T> make) where T : class
    {
        var path = PathOf(sourceHash);
        if (!File.Exists(path)) return null;
        try
        {
            if (Read(path, allocate, make) is { } image) return image;
            _log.LogWarning("[AssetBundleSystem] Kept picture {Hash} is damaged; decoding its file again", sourceHash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("[AssetBundleSystem] Kept picture {Hash} could not be read ({Error}); decoding its file again", sourceHash, e.Message);
        }
        TryDelete(path);
        return null;
    }

    /// <summary>Keeps <paramref name="image"/> for the file of <paramref name="sourceHash"/> unless it is small; a failure only costs the keeping.</summary>
    public void Write(string sourceHash, DecodedImage image) => Write(sourceHash, image.Width, image.Height, image.Rgba);

    /// <summary>As <see cref="Write(string, DecodedImage)"/>, for pixels in unmanaged memory.</summary>
    public void Write(string sourceHash, NativeImage image) => Write(sourceHash, image.Width, image.Height, image.Pixels.Span);

    private void Write(string sourceHash, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if ((long)width * height < MinPixels) return;
        var path = PathOf(sourceHash);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var pixels = rgba[..(width * height * 4)];
            Span<byte> head = stackalloc byte[HeadBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(head[4..], width);
            BinaryPrimitives.WriteInt32LittleEndian(head[8..], height);
            Span<byte> hash = stackalloc byte[HashBytes];
            using (var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                sha.AppendData(head);
                sha.AppendData(pixels);
                sha.GetHashAndReset(hash);
            }
            using (var file = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, HeadBytes + pixels.Length + HashBytes))
            {
                RandomAccess.Write(file, head, 0);
                RandomAccess.Write(file, pixels, HeadBytes);
                RandomAccess.Write(file, hash, HeadBytes + pixels.Length);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("[AssetBundleSystem] Picture {Hash} could not be kept ({Error})", sourceHash, e.Message);
            TryDelete(temp);
        }
    }

    /// <summary>Removes the kept pictures of files not among <paramref name="sourceHashes"/> (a catalog that no longer lists them).</summary>
    public void KeepOnly(IEnumerable<string> sourceHashes)
    {
        var wanted = new HashSet<string>(sourceHashes, StringComparer.Ordinal);
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
            {
                if (!wanted.Contains(Path.GetFileNameWithoutExtension(path))) TryDelete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("[AssetBundleSystem] Kept pictures could not be listed ({Error})", e.Message);
        }
    }

    private string PathOf(string sourceHash) => Path.Combine(Folder, sourceHash + Extension);

    private static T? Read<T>(string path, Func<int, int, int, Pixels> allocate, Func<int, int, Pixels, T> make) where T : class
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(file);
        Span<byte> head = stackalloc byte[HeadBytes];
        if (length < HeadBytes + HashBytes || !FileReads.ReadFully(file, head, 0)) return null;
        var width = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
        var height = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic || width <= 0 || height <= 0
            || (long)width * height * 4 != length - HeadBytes - HashBytes)
        {
            return null;
        }

        var pixels = allocate(width, height, width * height * 4);
        try
        {
            var span = pixels.Span;
            Span<byte> kept = stackalloc byte[HashBytes];
            if (!FileReads.ReadFully(file, span, HeadBytes) || !FileReads.ReadFully(file, kept, HeadBytes + span.Length)) return null;
            Span<byte> hash = stackalloc byte[HashBytes];
            using (var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                sha.AppendData(head);
                sha.AppendData(span);
                sha.GetHashAndReset(hash);
            }

            if (!hash.SequenceEqual(kept)) return null;
            var image = make(width, height, pixels);
            pixels = default;
            return image;
        }
        finally
        {
            pixels.Native?.Dispose();
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
