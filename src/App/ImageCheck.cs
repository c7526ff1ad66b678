using Engine.Rendering;

namespace App;

/// <summary>The CI check of a screenshot: a decodable image that is not all one colour.</summary>
internal static class ImageCheck
{
    public static (bool Ok, string Message) Check(string path)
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

        return colours.Count <= 1
            ? (false, $"image is all one colour: {path} ({image.Width}x{image.Height})")
            : (true, $"image ok: {path} ({image.Width}x{image.Height}, {(colours.Count >= 1000 ? "1000+" : colours.Count)} colours)");
    }
}
