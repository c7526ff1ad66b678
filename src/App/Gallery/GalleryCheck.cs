using System.Numerics;
using Engine.Rendering;

namespace App.Gallery;

/// <summary>Checks a gallery screenshot at known places: not blank, the button's colour, text on the button.</summary>
internal static class GalleryCheck
{
    public static (bool Ok, string Message) Check(string path)
    {
        if (!File.Exists(path)) return (false, $"gallery check: image missing: {path}");
        var img = ImageData.TryDecode(File.ReadAllBytes(path));
        if (img is null) return (false, $"gallery check: not an image: {path}");
        var scale = MathF.Pow(2f, MathF.Log2(img.Width / GalleryScene.Reference.X) * 0.5f + MathF.Log2(img.Height / GalleryScene.Reference.Y) * 0.5f);
        Vector2 Screen(Vector2 reference) => new(img.Width / 2f + reference.X * scale, img.Height / 2f - reference.Y * scale);
        (byte R, byte G, byte B) Pixel(Vector2 p)
        {
            var x = Math.Clamp((int)p.X, 0, img.Width - 1);
            var y = Math.Clamp((int)p.Y, 0, img.Height - 1);
            var i = (y * img.Width + x) * 4;
            return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
        }

        var failures = new List<string>();
        var colours = new HashSet<int>();
        for (var i = 0; i < img.Rgba.Length && colours.Count < 64; i += 4 * 97) colours.Add(img.Rgba[i] << 16 | img.Rgba[i + 1] << 8 | img.Rgba[i + 2]);
        if (colours.Count < 8) failures.Add($"picture looks blank ({colours.Count} colours)");

        // The style's twilight background shows at the top edge.
        var top = Pixel(new Vector2(img.Width / 2f, 2));
        var sky = Game.Shell.Style.Palette.BackgroundTop;
        if (Math.Abs(top.R - sky.R8) > 16 || Math.Abs(top.G - sky.G8) > 16 || Math.Abs(top.B - sky.B8) > 16)
            failures.Add($"background at the top is {top}, not the style's ({sky.R8}, {sky.G8}, {sky.B8})");

        var b = GalleryScene.ButtonCenter;
        var s = GalleryScene.ButtonSize;
        var want = GalleryScene.ButtonColor;
        // The button face is shaded from top to bottom: a pixel there is the button colour at some brightness.
        foreach (var probe in new[] { new Vector2(b.X - s.X * 0.4f, b.Y + s.Y * 0.1f), new Vector2(b.X + s.X * 0.4f, b.Y - s.Y * 0.2f) })
        {
            var p = Pixel(Screen(probe));
            if (!IsShadeOf(p, want))
                failures.Add($"button colour at {Screen(probe)} is {p}, not a shade of ({want.R8}, {want.G8}, {want.B8})");
        }

        // The white label "PLAY" sits in the button's middle: some pixels there are near white.
        var light = 0;
        var from = Screen(new Vector2(b.X - s.X * 0.3f, b.Y + s.Y * 0.3f));
        var to = Screen(new Vector2(b.X + s.X * 0.3f, b.Y - s.Y * 0.3f));
        for (var y = (int)from.Y; y <= (int)to.Y; y++)
        for (var x = (int)from.X; x <= (int)to.X; x++)
        {
            var p = Pixel(new Vector2(x, y));
            if (p.R > 200 && p.G > 200 && p.B > 200) light++;
        }
        if (light < 20) failures.Add($"no label text on the button ({light} light pixels)");

        return failures.Count == 0
            ? (true, $"gallery ok: {path} ({img.Width}x{img.Height}, {light} label pixels)")
            : (false, "gallery check failed: " + string.Join("; ", failures));
    }

    /// <summary>True when the pixel is the colour scaled by one brightness (70–110 %), within a small tolerance.</summary>
    internal static bool IsShadeOf((byte R, byte G, byte B) p, Engine.UI.Color c)
    {
        var want = new Vector3(c.R8, c.G8, c.B8);
        var got = new Vector3(p.R, p.G, p.B);
        var k = Vector3.Dot(got, want) / Vector3.Dot(want, want);
        if (k is < 0.7f or > 1.1f) return false;
        var diff = Vector3.Abs(got - want * k);
        return MathF.Max(diff.X, MathF.Max(diff.Y, diff.Z)) <= 14f;
    }
}
