using SkiaSharp;

namespace PictureGen;

/// <summary>
/// Draws a scene's pictures: the backdrop once into a bitmap of its own, then for each picture that
/// bitmap, the items in drawing order and the hour's light. An area limits a drawing to what can change
/// inside it: the backdrop and the light, which have no shape edges, are clipped to it, while items are
/// drawn unclipped (Skia shades an edge under a clip a little differently) and only when they reach it.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly Scene _scene;
    private readonly SKBitmap _backdrop;
    private readonly SKColor _light;

    public SceneRenderer(Scene scene)
    {
        _scene = scene;
        _backdrop = new SKBitmap(new SKImageInfo(scene.Width, scene.Height, SKColorType.Bgra8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(_backdrop))
        {
            canvas.Clear(SKColors.Black);
            Backdrop.Draw(canvas, scene);
        }
        _light = Daylight.Light(scene.Time);
        if (scene.Theme is SceneTheme.Room or SceneTheme.StillLife) _light = Colors.Mix(_light, SKColors.White, 0.5f);
        if (scene.Theme == SceneTheme.Underwater) _light = SKColors.White;
    }

    public void Render(SKBitmap target, IEnumerable<SceneItem> items, SKRectI? area = null)
    {
        using var canvas = new SKCanvas(target);
        var whole = new SKRectI(0, 0, _scene.Width, _scene.Height);
        var rect = area ?? whole;
        var clip = new SKRect(rect.Left, rect.Top, rect.Right, rect.Bottom);
        using (var copy = new SKPaint { BlendMode = SKBlendMode.Src })
        {
            canvas.Save();
            canvas.ClipRect(clip);
            canvas.DrawBitmap(_backdrop, 0, 0, copy);
            canvas.Restore();
        }
        using (var painter = new ItemPainter(canvas, _scene.Time))
            foreach (var item in Scene.DrawingOrder(items))
                if (area == null || Reach(item).IntersectsWith(clip)) painter.Draw(item);
        canvas.Save();
        canvas.ClipRect(clip);
        if (_light != SKColors.White)
        {
            using var paint = new SKPaint { Color = _light, BlendMode = SKBlendMode.Multiply };
            canvas.DrawRect(0, 0, _scene.Width, _scene.Height, paint);
        }
        Backdrop.Vignette(canvas, _scene);
        canvas.Restore();
    }

    /// <summary>How far an item's drawing can reach: its box and some room for glows and shadows.</summary>
    public static SKRect Reach(SceneItem item)
    {
        var b = item.Bounds;
        b.Inflate(item.Size * 0.25f + 4, item.Size * 0.25f + 4);
        return b;
    }

    public void Dispose() => _backdrop.Dispose();
}
