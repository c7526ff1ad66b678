using System.Runtime.CompilerServices;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A texture the window holds a copy of is let go even when its holder drops it without destroying it.</summary>
public sealed class TextureLifetimeTests
{
    [Fact]
    public void AnUploadedTextureDroppedWithoutDestroyIsAnnouncedDestroyedOnceCollected()
    {
        var name = "dropped-" + Guid.NewGuid().ToString("N");
        var destroyed = 0;
        void Seen(Texture t)
        {
            if (t.Name == name) Interlocked.Increment(ref destroyed);
        }

        Texture.Destroyed += Seen;
        try
        {
            var kept = Drop(name);
            for (var i = 0; i < 10 && Volatile.Read(ref destroyed) == 0; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }

            Assert.Equal(1, destroyed);
            Assert.False(kept.IsDestroyed);
            GC.KeepAlive(kept);
        }
        finally
        {
            Texture.Destroyed -= Seen;
        }
    }

    // One texture with a window copy is dropped; one never uploaded (nothing to let go) is kept for the assertion.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Texture Drop(string name)
    {
        _ = new Texture(2, 2, name: name) { BackendHandle = new object() };
        _ = new Texture(2, 2, name: name);
        return new Texture(2, 2, name: name + "-kept") { BackendHandle = new object() };
    }
}
