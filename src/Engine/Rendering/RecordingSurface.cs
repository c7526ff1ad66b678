/*
 * Stands in for a real drawing backend by appending one line per drawing or clip call to Commands,
 * in call order. PushClip and PopClip also maintain a stack of effective clips, which must be
 * balanced. Clips do not alter other commands: shapes are recorded with the coordinates they were
 * given, even outside the clip. Measuring text and creating textures leave no line.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A draw surface with no pixels: it records each call as a short text ("FillRect 0,0,10,10 #FF0000FF")
/// so headless tests can check what a renderer drew. Text is measured as if every character were
/// 0.6 × the font size wide and lines 1.2 × the font size apart.
/// </summary>
public sealed class RecordingSurface(Vector2 size) : IDrawSurface
{
    private readonly Stack<Rect> _clips = new();

    public RecordingSurface()
        : this(new Vector2(540, 960))
    {
    }

    public Vector2 Size { get; set; } = size;

    /// <summary>
    /// Grows across frames; Clear adds a line here and does not empty the list.
    /// </summary>
    public List<string> Commands { get; } = [];

    /// <summary>
    /// Zero after a render means that every pushed clip was popped.
    /// </summary>
    public int ClipDepth => _clips.Count;

    public void Clear(Color color) => Commands.Add($"Clear {Hex(color)}");

    public void FillRect(Rect rect, Color color) => Commands.Add($"FillRect {R(rect)} {Hex(color)}");

    public void FillRoundedRect(Rect rect, float radius, Color color) => Commands.Add($"FillRoundedRect {R(rect)} r{radius:0.##} {Hex(color)}");

    public void DrawRectOutline(Rect rect, float thickness, Color color) => Commands.Add($"DrawRectOutline {R(rect)} t{thickness:0.##} {Hex(color)}");

    public void FillCircle(Vector2 center, float radius, Color color) => Commands.Add($"FillCircle {center.X:0.##},{center.Y:0.##} r{radius:0.##} {Hex(color)}");

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Commands.Add($"DrawLine {from.X:0.##},{from.Y:0.##} {to.X:0.##},{to.Y:0.##} t{thickness:0.##} {Hex(color)}");

    public void DrawText(string text, Vector2 position, float fontSize, Color color) =>
        Commands.Add($"DrawText \"{text}\" {position.X:0.##},{position.Y:0.##} s{fontSize:0.##} {Hex(color)}");

    public Vector2 MeasureText(string text, float fontSize)
    {
        // Null counts as empty text. Split returns at least one element, so Max has something to
        // work on, and empty text measures zero wide but one line high.
        var lines = (text ?? "").Split('\n');
        // "ab\ncde" at size 10 has a longest line of 3 characters and 2 lines, so it measures 18
        // by 24.
        return new Vector2(lines.Max(l => l.Length) * fontSize * 0.6f, lines.Length * fontSize * 1.2f);
    }

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Four bytes per pixel: a 2 by 2 texture needs exactly 16. Only the size is kept
        // afterwards.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
        }

        return new RecordedTexture(width, height);
    }

    public void DrawTexture(ITexture texture, Rect source, Rect destination, Color tint) =>
        Commands.Add($"DrawTexture {texture.Width}x{texture.Height} {R(source)} -> {R(destination)} {Hex(tint)}");

    public void PushClip(Rect rect)
    {
        // Storing the overlap means the top entry already accounts for all outer clips. Pushing
        // 50,50,100,100 inside 0,0,100,100 stores and records 50,50,50,50.
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        Commands.Add($"PushClip {R(clip)}");
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without PushClip.");
        }

        _clips.Pop();
        Commands.Add("PopClip");
    }

    private static string R(Rect r) => $"{r.X:0.##},{r.Y:0.##},{r.Width:0.##},{r.Height:0.##}";

    private static string Hex(Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";

    private sealed record RecordedTexture(int Width, int Height) : ITexture
    {
        public void Dispose()
        {
        }
    }
}
