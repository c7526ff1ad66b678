using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// A picture in memory. Drawing backends upload the pixels on the main thread the first time the
/// texture is drawn and free the upload when it is destroyed; headless runs just keep the pixels.
/// </summary>
public class Texture
{
    private static int _nextId;

    public Texture(int width, int height, byte[]? rgba = null, string? name = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba is not null && rgba.Length < width * height * 4) throw new ArgumentException("Pixel buffer is too small.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name ?? "";
        Id = Interlocked.Increment(ref _nextId);
    }

    public Texture(DecodedImage image, string? name = null) : this(image.Width, image.Height, image.Rgba, name) { }

    /// <summary>A texture that owns <paramref name="image"/>'s unmanaged pixels: they are freed when let go or destroyed.</summary>
    public Texture(NativeImage image, string? name = null) : this(image.Width, image.Height, null, name)
    {
        if (image.Pixels.Length < image.Width * image.Height * 4) throw new ArgumentException("Pixel buffer is too small.", nameof(image));
        NativePixels = image.Pixels;
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }
    /// <summary>RGBA, top row first; null for render targets, whose pixels live on the GPU.</summary>
    public byte[]? Pixels { get; private set; }
    /// <summary>RGBA, top row first, in unmanaged memory instead of <see cref="Pixels"/>; null when the pixels are managed or let go.</summary>
    public NativePixels? NativePixels { get; private set; }
    /// <summary>Bumped when the pixels change, so a backend knows to upload again.</summary>
    public int Version { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Whatever the drawing backend keeps for this texture.</summary>
    public object? BackendHandle { get; set; }

    public static event Action<Texture>? Destroyed;

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length < Width * Height * 4) throw new ArgumentException("Pixel buffer is too small.", nameof(rgba));
        FreeNativePixels();
        Pixels = rgba;
        Version++;
    }

    /// <summary>
    /// Lets the pixels go once a drawing backend holds its own copy; <see cref="Version"/> stays, so the
    /// upload stands. <see cref="GetPixel"/> reads clear after it.
    /// </summary>
    public void ReleasePixels()
    {
        Pixels = null;
        FreeNativePixels();
    }

    public Color GetPixel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return Color.Clear;
        ReadOnlySpan<byte> pixels = Pixels ?? (NativePixels is { } native ? native.Span : default);
        if (pixels.IsEmpty) return Color.Clear;
        var i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    private void FreeNativePixels()
    {
        NativePixels?.Dispose();
        NativePixels = null;
    }

    // A texture dropped without Destroy would keep its copy in the window (or the software renderer's memory)
    // for the rest of the session; the window lets go of it once the collector finds it unreachable.
    ~Texture()
    {
        if (!IsDestroyed && BackendHandle != null) Destroy();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Pixels = null;
        FreeNativePixels();
        Destroyed?.Invoke(this);
    }

    /// <summary>A texture of one colour (placeholders, plain panels).</summary>
    public static Texture Solid(int width, int height, Color color)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = color.R8; px[i + 1] = color.G8; px[i + 2] = color.B8; px[i + 3] = color.A8;
        }
        return new Texture(width, height, px);
    }
}

/// <summary>A texture that a camera or sub-tree draws into.</summary>
public sealed class RenderTexture(int width, int height, string? name = null) : Texture(width, height, null, name)
{
    public int DepthBits { get; init; } = 24;
    public int AntiAliasing { get; init; } = 1;
}

/// <summary>A rectangle of a texture with a pivot and nine-slice borders.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width + 0.001f || rect.YMax > texture.Height + 0.001f || rect.Width <= 0 || rect.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), "The sprite rectangle must lie inside its texture.");
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name ?? texture.Name;
    }

    public static Sprite Create(Texture texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture Texture { get; }
    /// <summary>Pixels of the texture, origin bottom-left as sprites are authored.</summary>
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    public string Name { get; set; }
    public bool HasBorder => Border != Vector4.Zero;
    public Vector2 Size => Rect.Size;

    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the sprite unusable; its texture is destroyed on its own.</summary>
    public void Destroy() => IsDestroyed = true;
}
