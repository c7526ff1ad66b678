using System.Runtime;
using System.Runtime.InteropServices;
using Engine;

namespace App;

/// <summary>
/// Keeps the C heap of the process small: few malloc arenas (the window library's software renderer and
/// the decoders allocate from many threads, and every arena keeps its freed memory), large blocks (pictures,
/// textures, their decoding buffers) mapped on their own so that freeing one gives its pages back at once, and
/// freed pages given back to the system once a scene has settled, after a compacting collection of the managed
/// heap has let go of what the last scene held. Where the C library lacks a call, that part does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMaxOption = -8; // M_ARENA_MAX
    private const int Arenas = 2;
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    // Fixed, so the C library does not raise it after the first large block is freed (it then keeps every
    // later picture-sized block in the heap, where a freed one stays resident behind those above it).
    private const int MmapThreshold = 128 * 1024;
    // Frames after a scene change: once its first loads are in, and again once its later ones are.
    private static readonly int[] TrimFrames = [120, 900];

    private static bool s_missing;

    /// <summary>Call first thing, before the window and the workers start.</summary>
    public static void SetUp()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallOpt(ArenaMaxOption, Arenas);
            _ = MallOpt(MmapThresholdOption, MmapThreshold);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
        }
    }

    /// <summary>Gives freed pages back a while after each scene change, when its loads are done.</summary>
    public static void TrimAfterSceneChanges(EngineHost host)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? scene = null;
        long changed = 0;
        var next = TrimFrames.Length;
        host.Loop.AddStep(new FrameStep(typeof(NativeHeap), () =>
        {
            var now = host.Time.FrameCount;
            var active = host.Scenes.ActiveScene.Name;
            if (active != scene)
            {
                scene = active;
                changed = now;
                next = 0;
            }
            else if (next < TrimFrames.Length && now - changed >= TrimFrames[next])
            {
                next++;
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                Trim();
            }
        }));
    }

    public static void Trim()
    {
        if (s_missing) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
