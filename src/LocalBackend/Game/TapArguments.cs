namespace LocalBackend.Game;

/// <summary>The arguments of a tap ("game.click", "game.clickV2") as the protocol types them; anything else is refused.</summary>
internal static class TapArguments
{
    /// <summary>"hit" a boolean, and for a hit "idx" a whole number.</summary>
    public static bool TryClick(IDictionary<string, object?> data, out bool hit, out int idx)
    {
        idx = -1;
        hit = data.TryGetValue("hit", out var h) && h is true;
        if (!data.TryGetValue("hit", out h) || h is not bool) return false;
        if (!hit) return true;
        if (!data.TryGetValue("idx", out var i) || !TryNumber(i, out var number) || number != Math.Floor(number) || number is < int.MinValue or > int.MaxValue) return false;
        idx = (int)number;
        return true;
    }

    /// <summary>"x" and "y" finite numbers.</summary>
    public static bool TryPoint(IDictionary<string, object?> data, out float x, out float y)
    {
        x = y = 0;
        if (!data.TryGetValue("x", out var xv) || !data.TryGetValue("y", out var yv) || !TryNumber(xv, out var dx) || !TryNumber(yv, out var dy)) return false;
        if (Math.Abs(dx) > 1e6 || Math.Abs(dy) > 1e6) return false;
        (x, y) = ((float)dx, (float)dy);
        return true;
    }

    private static bool TryNumber(object? value, out double number)
    {
        number = value switch
        {
            sbyte v => v, byte v => v, short v => v, ushort v => v, int v => v, uint v => v, long v => v, ulong v => v,
            float v => v, double v => v, decimal v => (double)v,
            _ => double.NaN,
        };
        return double.IsFinite(number);
    }
}
