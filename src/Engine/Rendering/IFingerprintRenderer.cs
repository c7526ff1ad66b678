namespace Engine.Rendering;

/// <summary>
/// A renderer that can tell what it would draw without drawing it: a number that changes whenever its
/// output would. The window draws a frame only when a renderer's number moved since the frame it last drew.
/// </summary>
public interface IFingerprintRenderer : IRenderer
{
    /// <summary>The number of what a frame drawn now would show; walks the scene but draws nothing.</summary>
    ulong Fingerprint();

    /// <summary>The number of what the last <see cref="IRenderer.Render"/> drew.</summary>
    ulong DrawnFingerprint { get; }
}
