using System.Numerics;
using Engine;
using Engine.Assets;

namespace Game.Tests.Match.Round;

/// <summary>
/// Screenshots of the window and what they must show: a picture of the window's size that is not one
/// flat screen, the round's two pictures alike where the round puts them, a window open over the round.
/// </summary>
internal static class WindowShot
{
    /// <summary>Writes the window to <paramref name="folder"/>/<paramref name="name"/> and reads it back; fails when it is blank.</summary>
    public static DecodedImage Take(Engine.Raylib.RaylibBackend window, EngineHost host, string folder, string name)
    {
        var path = Path.Combine(folder, name);
        window.RequestScreenshot(path);
        host.RunFrames(3);
        Assert.True(File.Exists(path), name + " was not written");
        var shot = ImageDecoder.Decode(File.ReadAllBytes(path));
        Assert.True(shot.Width >= 100 && shot.Height >= 100, $"{name}: {shot.Width}x{shot.Height}");
        // A blank or one-colour screen: almost every pixel the same colour, or hardly any colours at all.
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < shot.Rgba.Length; i += 4)
        {
            var key = (shot.Rgba[i] >> 3) << 10 | (shot.Rgba[i + 1] >> 3) << 5 | shot.Rgba[i + 2] >> 3;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var pixels = shot.Width * shot.Height;
        Assert.True(counts.Count >= 64 && counts.Values.Max() < pixels * 0.8, $"{name} is nearly blank: {counts.Count} colours, the commonest on {counts.Values.Max() * 100 / pixels}% of it");
        return shot;
    }

    /// <summary>
    /// The pair is on screen where the round puts its pictures: sampled through the round's own mapping from
    /// picture points to the screen, the two areas show the same picture (apart from the few differences),
    /// and it is a picture, not a flat fill.
    /// </summary>
    public static void AssertPairShown(DecodedImage shot, RoundRig rig, string name)
    {
        var texture = rig.Pictures.CurrentImagePair!.Textures[0]!;
        var (alike, spread, samples) = (0.0, 0.0, 0);
        var first = new List<Vector3>();
        for (var gy = 0; gy < 16; gy++)
            for (var gx = 0; gx < 16; gx++)
            {
                var p = new Vector2((gx + 0.5f) / 16 - 0.5f, (gy + 0.5f) / 16 - 0.5f) * new Vector2(texture.Width, texture.Height) * 0.9f;
                var a = Pixel(shot, rig.ScreenOf(p, 1));
                var b = Pixel(shot, rig.ScreenOf(p, 2));
                if (a == null || b == null) continue;
                alike += Vector3.Distance(a.Value, b.Value);
                first.Add(a.Value);
                samples++;
            }
        Assert.True(samples >= 200, $"{name}: only {samples} of 256 picture points are on screen");
        var mean = first.Aggregate(Vector3.Zero, (s, c) => s + c) / first.Count;
        spread = first.Average(c => Vector3.Distance(c, mean));
        alike /= samples;
        Assert.True(spread > 20, $"{name}: the first picture's area is flat (spread {spread:0.0})");
        Assert.True(alike < spread / 2, $"{name}: the two picture areas do not show one pair (apart {alike:0.0}, spread {spread:0.0})");
    }

    /// <summary>A window is open over the round: at least <paramref name="percent"/> of the screen changed from the shot of the round alone.</summary>
    public static void AssertCovered(DecodedImage shot, DecodedImage round, string name, double percent = 15)
    {
        Assert.Equal((round.Width, round.Height), (shot.Width, shot.Height));
        var changed = 0;
        for (var i = 0; i < shot.Rgba.Length; i += 4)
            if (Math.Abs(shot.Rgba[i] - round.Rgba[i]) + Math.Abs(shot.Rgba[i + 1] - round.Rgba[i + 1]) + Math.Abs(shot.Rgba[i + 2] - round.Rgba[i + 2]) > 60) changed++;
        var share = changed * 100.0 / (shot.Width * shot.Height);
        Assert.True(share > percent, $"{name}: only {share:0.0}% of the screen changed from the round, no window over it");
    }

    private static Vector3? Pixel(DecodedImage shot, Vector2 screen)
    {
        int x = (int)screen.X, y = (int)screen.Y;
        if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) return null;
        var i = (y * shot.Width + x) * 4;
        return new Vector3(shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]);
    }
}
