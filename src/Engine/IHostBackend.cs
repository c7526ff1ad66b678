namespace Engine;

/// <summary>
/// What a host needs from a platform (a window, or nothing in headless mode). The host calls it on the
/// main thread: <see cref="Open"/> once before the first frame, <see cref="PollEvents"/> at the input
/// phase of every frame, <see cref="Render"/> at the render phase, <see cref="Close"/> once at the end.
/// </summary>
public interface IHostBackend
{
    /// <summary>True when the platform asks the application to end (window closed).</summary>
    bool CloseRequested { get; }

    /// <summary>True when the backend paces frames itself (a window waiting for the display); otherwise the host sleeps to the target frame rate.</summary>
    bool PacesFrames { get; }

    void Open(EngineHost host);

    /// <summary>Reads platform events: input into <see cref="EngineHost.Input"/>, focus and pause into the host.</summary>
    void PollEvents(EngineHost host);

    /// <summary>Draws the frame (calling the host's renderers) and presents it.</summary>
    void Render(EngineHost host);

    void Close(EngineHost host);
}

/// <summary>
/// No window: input comes from the host's scripted input, and the renderers draw into a
/// <see cref="Rendering.RecordingSurface"/> (its commands hold the last frame) so drawing code runs in tests too.
/// </summary>
public sealed class HeadlessBackend : IHostBackend
{
    public Rendering.RecordingSurface Surface { get; } = new();

    public bool CloseRequested => false;

    public bool PacesFrames => true;

    public void Open(EngineHost host) => host.Renderers.Surface = Surface;

    public void PollEvents(EngineHost host)
    {
    }

    public void Render(EngineHost host)
    {
        if (host.Renderers.Count == 0)
        {
            return;
        }

        Surface.Commands.Clear();
        host.Renderers.RenderAll(Surface);
    }

    public void Close(EngineHost host)
    {
    }
}
