using Engine.Rendering;

namespace App;

/// <summary>
/// The CI check of a screenshot: a decodable image that is not all one colour and, when the screen it should show is
/// named, one that shows it: not the curtains that cover every scene change, and for the game its twilight backdrop
/// around the pictures, for the lobby not that backdrop.
/// </summary>
internal static class ImageCheck
{
    /// <summary>The screens a shot can be expected to show.</summary>
    public static readonly string[] Screens = ["game", "lobby"];

    /// <summary>At least this share of curtain velvet and trim is the curtains, drawn or nearly drawn.</summary>
    public const double CurtainsShare = 0.5;

    /// <summary>The game's backdrop shows around and below its pictures on at least this share of the window.</summary>
    public const double BackdropShare = 0.2;

    public static (bool Ok, string Message) Check(string path, string? screen = null)
    {
        if (!File.Exists(path))
        {
            return (false, $"image missing: {path}");
        }

        var image = ImageData.TryDecode(File.ReadAllBytes(path));
        if (image == null)
        {
            return (false, $"not an image: {path}");
        }

        var px = image.Rgba;
        var colours = new HashSet<uint>();
        for (var i = 0; i < px.Length && colours.Count < 1000; i += 4)
        {
            colours.Add(BitConverter.ToUInt32(px, i));
        }

        if (colours.Count <= 1)
        {
            return (false, $"image is all one colour: {path} ({image.Width}x{image.Height})");
        }

        var size = $"{image.Width}x{image.Height}, {(colours.Count >= 1000 ? "1000+" : colours.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))} colours";
        if (screen == null)
        {
            return (true, $"image ok: {path} ({size})");
        }

        var (curtains, backdrop) = Shares(px);
        var shares = $"curtains {curtains:P0}, backdrop {backdrop:P0}";
        if (curtains >= CurtainsShare)
        {
            return (false, $"image shows the curtains, not the {screen}: {path} ({shares})");
        }

        if (screen == "game" && backdrop < BackdropShare)
        {
            return (false, $"image does not show the game's backdrop: {path} ({shares})");
        }

        if (screen == "lobby" && backdrop >= BackdropShare)
        {
            return (false, $"image shows the game's backdrop, not the lobby: {path} ({shares})");
        }

        return (true, $"image ok, the {screen}: {path} ({size}; {shares})");
    }

    /// <summary>The shares of the picture in the curtains' velvet or gold trim, and in the game backdrop's violet-to-blue.</summary>
    internal static (double Curtains, double Backdrop) Shares(byte[] rgba)
    {
        long curtains = 0, backdrop = 0, all = 0;
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            all++;
            var (h, s, v) = Hsv(rgba[i], rgba[i + 1], rgba[i + 2]);
            // Velvet: a deep raspberry (its folds darker); trim: a warm gold.
            if ((h is >= 320 and <= 350 && s >= 0.45 && v is >= 0.15 and <= 0.8) || (h is >= 36 and <= 50 && s >= 0.6 && v >= 0.8)) curtains++;
            // The twilight sky: violet at the top to blue at the bottom.
            else if (h is >= 200 and <= 265 && s >= 0.3 && v >= 0.3) backdrop++;
        }

        return all == 0 ? (0, 0) : (curtains / (double)all, backdrop / (double)all);
    }

    private static (double H, double S, double V) Hsv(byte r8, byte g8, byte b8)
    {
        double r = r8 / 255.0, g = g8 / 255.0, b = b8 / 255.0;
        var max = Math.Max(r, Math.Max(g, b));
        var min = Math.Min(r, Math.Min(g, b));
        var d = max - min;
        double h = 0;
        if (d > 0)
        {
            if (max == r) h = 60 * (((g - b) / d % 6 + 6) % 6);
            else if (max == g) h = 60 * ((b - r) / d + 2);
            else h = 60 * ((r - g) / d + 4);
        }

        return (h, max == 0 ? 0 : d / max, max);
    }
}
