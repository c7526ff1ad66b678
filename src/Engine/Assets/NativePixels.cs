using System.Runtime.InteropServices;

namespace Engine.Assets;

/// <summary>
/// Pixels in unmanaged memory, freed as soon as they are no longer needed: a picture handed to a drawing backend
/// is let go the moment the backend holds its own copy, instead of staying in the managed heap until a full
/// collection (a lobby's pictures were some thirty megabytes held twice, and each new one of them counted towards
/// the next full collection). Freed once, by <see cref="Dispose"/> or, when that was forgotten, the finalizer.
/// </summary>
public sealed unsafe class NativePixels : IDisposable
{
    private readonly delegate* managed<void*, void> _free;
    private void* _data;

    private NativePixels(void* data, int length, delegate* managed<void*, void> free)
    {
        _data = data;
        Length = length;
        _free = free;
    }

    /// <summary>A block of <paramref name="length"/> bytes, uninitialised.</summary>
    public static NativePixels Allocate(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        return new NativePixels(NativeMemory.Alloc((nuint)length), length, &FreeNative);
    }

    /// <summary>Takes over a block allocated elsewhere, freed by <paramref name="free"/>.</summary>
    public static NativePixels Adopt(void* data, int length, delegate* managed<void*, void> free)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        return new NativePixels(data, length, free);
    }

    public int Length { get; }

    public bool IsFreed => _data == null;

    /// <summary>The block's address; throws once freed.</summary>
    public IntPtr Pointer => _data != null ? (IntPtr)_data : throw new ObjectDisposedException(nameof(NativePixels));

    /// <summary>The bytes; throws once freed.</summary>
    public Span<byte> Span => new((void*)Pointer, Length);

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~NativePixels() => Free();

    private void Free()
    {
        var data = _data;
        _data = null;
        if (data != null) _free(data);
    }

    private static void FreeNative(void* data) => NativeMemory.Free(data);
}

/// <summary>A decoded picture whose RGBA pixels (top row first) are in unmanaged memory.</summary>
public sealed class NativeImage(int width, int height, NativePixels pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public NativePixels Pixels { get; } = pixels;
}
