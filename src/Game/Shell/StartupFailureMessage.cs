using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Shell;

/// <summary>
/// Why start-up stopped, drawn over whatever the window shows (the start screen's bar would otherwise
/// just stand still): a title, the reason, and what the player can do. It is a host renderer, not a
/// scene object, so it shows even before the start scene has loaded and survives scene changes.
/// </summary>
public sealed class StartupFailureMessage : IRenderer
{
    public const string Title = "Could not start";
    public const string Hint = "Close the window and start the game again. The log has the details.";

    /// <summary>The panel's frame: a colour nothing else on the start screen uses.</summary>
    public static readonly Color BorderColor = new(230, 96, 96);

    private static readonly Color s_shade = new(0, 0, 0, 170);
    private static readonly Color s_panel = new(52, 30, 46);
    private static readonly Color s_text = new(245, 240, 255);
    private static readonly Color s_muted = new(200, 190, 215);

    // The message each host shows; weak, so a disposed host takes its message with it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, StartupFailureMessage> s_shown = new();

    private StartupFailureMessage(string reason) => Reason = reason;

    public string Reason { get; }

    public int Order => 10_000;

    /// <summary>Shows the reason on the host's window; a second failure replaces the first. Main thread only.</summary>
    public static StartupFailureMessage Show(EngineHost host, string reason)
    {
        ArgumentNullException.ThrowIfNull(host);
        Hide(host);
        var text = string.IsNullOrWhiteSpace(reason) ? "Unknown error." : reason.Trim();
        var message = new StartupFailureMessage(char.ToUpperInvariant(text[0]) + text[1..]);
        host.Renderers.Add(message);
        s_shown.AddOrUpdate(host, message);
        return message;
    }

    /// <summary>Takes the message away (a retry that starts over).</summary>
    public static void Hide(EngineHost host)
    {
        if (s_shown.TryGetValue(host, out var old))
        {
            host.Renderers.Remove(old);
            s_shown.Remove(host);
        }
    }

    public void Render(IDrawSurface surface)
    {
        var size = surface.Size;
        surface.FillRect(new Rect(0, 0, size.X, size.Y), s_shade);

        var margin = MathF.Max(12, size.X * 0.06f);
        var padding = MathF.Max(10, size.X * 0.04f);
        var width = size.X - 2 * margin;
        var textWidth = width - 2 * padding;
        var titleSize = MathF.Max(18, size.X / 16);
        var bodySize = MathF.Max(12, size.X / 30);
        var reasonLines = Wrap(surface, Reason, bodySize, textWidth);
        var hintLines = Wrap(surface, Hint, bodySize, textWidth);
        var lineHeight = bodySize * 1.35f;
        var height = padding * 2 + titleSize * 1.6f + (reasonLines.Count + hintLines.Count) * lineHeight + lineHeight * 0.8f;
        var panel = new Rect(margin, MathF.Max(margin, (size.Y - height) / 2), width, height);
        surface.FillRoundedRect(panel, padding / 2, s_panel);
        surface.DrawRectOutline(panel, 2, BorderColor);

        var y = panel.Y + padding;
        var title = surface.MeasureText(Title, titleSize);
        surface.DrawText(Title, new Vector2(panel.X + (panel.Width - title.X) / 2, y), titleSize, s_text);
        y += titleSize * 1.6f;
        foreach (var line in reasonLines)
        {
            surface.DrawText(line, new Vector2(panel.X + padding, y), bodySize, s_text);
            y += lineHeight;
        }

        y += lineHeight * 0.8f;
        foreach (var line in hintLines)
        {
            surface.DrawText(line, new Vector2(panel.X + padding, y), bodySize, s_muted);
            y += lineHeight;
        }
    }

    /// <summary>Breaks the text into lines no wider than <paramref name="width"/>; a word longer than a line is cut.</summary>
    internal static List<string> Wrap(IDrawSurface surface, string text, float fontSize, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (surface.MeasureText(candidate, fontSize).X <= width)
            {
                line = candidate;
                continue;
            }

            if (line.Length > 0) lines.Add(line);
            line = word;
            // Paths and ids have no spaces: cut them where the line is full.
            while (line.Length > 1 && surface.MeasureText(line, fontSize).X > width)
            {
                var fit = line.Length - 1;
                while (fit > 1 && surface.MeasureText(line[..fit], fontSize).X > width) fit--;
                lines.Add(line[..fit]);
                line = line[fit..];
            }
        }

        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
