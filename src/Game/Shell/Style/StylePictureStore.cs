using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Engine.Logging;
using Engine.UI;
using Engine.Storage;

namespace Game.Shell.Style;

/// <summary>
/// Keeps the style's drawn pictures on disk, so a later start reads them instead of painting them again
/// (painting the start-up's set takes about a CPU-second). The pictures depend only on the painting code, so
/// they are kept under a folder named after the builds of the assemblies that paint them: another build never
/// reads them, and the first write of a build removes the folders of the others. A file that is unreadable,
/// cut short or altered is painted again and written anew.
/// </summary>
public sealed class StylePictureStore
{
    private const uint Magic = 0x50535257; // "WRSP"
    private const int HashBytes = 32;

    private readonly string _root;
    private readonly string? _build;
    private string? _folder;
    private int _cleaned;

    /// <summary>Made on the main thread before the window opens, so it touches nothing until it is first used.</summary>
    public StylePictureStore(string root, string? build = null)
    {
        _root = Path.GetFullPath(root);
        _build = build;
    }

    /// <summary>Where this build's pictures are kept.</summary>
    public string Folder => _folder ??= Path.Combine(_root, _build ?? CurrentBuild());

    /// <summary>The builds of the painting code (this assembly and the engine's pixel types).</summary>
    public static string CurrentBuild()
    {
        var game = typeof(StylePictureStore).Assembly.ManifestModule.ModuleVersionId;
        var engine = typeof(Texture).Assembly.ManifestModule.ModuleVersionId;
        return game.ToString("N")[..16] + engine.ToString("N")[..16];
    }

    /// <summary>The kept sprite for <paramref name="key"/>, or null when there is none or it cannot be used.</summary>
    public Sprite? Read(string key)
    {
        var path = PathOf(key);
        Sprite? sprite;
        try
        {
            if (!File.Exists(path)) return null;
            sprite = ReadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("[Style] kept picture " + key + " could not be read (" + e.Message + "); painting it again");
            return null;
        }

        if (sprite == null)
        {
            EngineLog.LogWarning("[Style] kept picture " + key + " is damaged; painting it again");
        }

        return sprite;
    }

    /// <summary>Keeps <paramref name="sprite"/> with its texture's <paramref name="pixels"/>; failures only cost the saving.</summary>
    public void Write(string key, Sprite sprite, byte[] pixels)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            if (Interlocked.Exchange(ref _cleaned, 1) == 0) RemoveOtherBuilds();
            var path = PathOf(key);
            var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
            File.WriteAllBytes(temp, Serialize(sprite, pixels));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("[Style] picture " + key + " could not be kept (" + e.Message + ")");
        }
    }

    private string PathOf(string key) => Path.Combine(Folder, key + ".px");

    private void RemoveOtherBuilds()
    {
        foreach (var dir in Directory.EnumerateDirectories(_root))
        {
            if (string.Equals(Path.GetFullPath(dir), Folder, StringComparison.Ordinal)) continue;
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another copy of the game may still be reading it; the next build's first write tries again.
            }
        }
    }

    private static byte[] Serialize(Sprite sprite, byte[] pixels)
    {
        var texture = sprite.Texture;
        using var stream = new MemoryStream(pixels.Length + 256);
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(texture.Width);
            w.Write(texture.Height);
            w.Write(texture.Name);
            w.Write(sprite.Name);
            w.Write(sprite.Rect.X); w.Write(sprite.Rect.Y); w.Write(sprite.Rect.Width); w.Write(sprite.Rect.Height);
            w.Write(sprite.Pivot.X); w.Write(sprite.Pivot.Y);
            w.Write(sprite.PixelsPerUnit);
            w.Write(sprite.Border.X); w.Write(sprite.Border.Y); w.Write(sprite.Border.Z); w.Write(sprite.Border.W);
            w.Write(pixels, 0, texture.Width * texture.Height * 4);
        }

        var body = stream.Length;
        stream.Write(SHA256.HashData(stream.GetBuffer().AsSpan(0, (int)body)));
        return stream.ToArray();
    }

    // The head (names and measures) is read first and the pixels straight into the texture's array: the file is
    // not held whole beside them, which for the start-up's few dozen pictures was as many large arrays again.
    private const int MaxHeadBytes = 4096;

    private static Sprite? ReadFile(string path)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(file);
        if (length <= HashBytes || length > int.MaxValue) return null;
        var head = new byte[(int)Math.Min(MaxHeadBytes, length - HashBytes)];
        if (!FileReads.ReadFully(file, head, 0)) return null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(head), Encoding.UTF8);
            if (r.ReadUInt32() != Magic) return null;
            int width = r.ReadInt32(), height = r.ReadInt32();
            var textureName = r.ReadString();
            var name = r.ReadString();
            var rect = new Rect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var pivot = new Vector2(r.ReadSingle(), r.ReadSingle());
            var ppu = r.ReadSingle();
            var border = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var headLength = (int)r.BaseStream.Position;
            if (width <= 0 || height <= 0 || (long)width * height * 4 != length - HashBytes - headLength) return null;

            var pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
            var inHead = head.AsSpan(headLength);
            inHead.CopyTo(pixels);
            Span<byte> kept = stackalloc byte[HashBytes];
            if (!FileReads.ReadFully(file, pixels.AsSpan(inHead.Length), head.Length) || !FileReads.ReadFully(file, kept, length - HashBytes)) return null;
            Span<byte> hash = stackalloc byte[HashBytes];
            using (var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                sha.AppendData(head, 0, headLength);
                sha.AppendData(pixels);
                sha.GetHashAndReset(hash);
            }

            if (!hash.SequenceEqual(kept)) return null;
            return new Sprite(new Texture(width, height, pixels, textureName), rect, pivot, ppu, border, name);
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException or FormatException)
        {
            return null;
        }
    }
}
