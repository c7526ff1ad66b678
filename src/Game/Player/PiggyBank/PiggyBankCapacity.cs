using Engine.Logging;
using Game.Api;

namespace Game.Player.PiggyBank;

/// <summary>The moneybox's two capacities from the game variables, and where the minimum's marker sits on the bar.</summary>
public static class PiggyBankCapacity
{
    public const string MaxKey = "moneyboxMaxCapacity";
    public const string MinKey = "moneyboxMinCapacity";

    /// <summary>
    /// The first variable whose key contains <paramref name="fragment"/>, as an integer. A list that lacks it
    /// gives 0 and a log line, so the popup still opens with what it has.
    /// </summary>
    public static int Read(IReadOnlyList<GameVariable>? vars, string fragment)
    {
        if (vars == null || vars.Count == 0)
            return 0;
        foreach (var v in vars)
        {
            if (v.key == null || !v.key.Contains(fragment, StringComparison.Ordinal))
                continue;
            try
            {
                return Convert.ToInt32(v.val, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                EngineLog.LogWarning($"[PiggyBankPopup] {v.key} is not a number; 0 is used");
                return 0;
            }
        }

        EngineLog.LogWarning($"[PiggyBankPopup] The game variables lack {fragment}; 0 is used");
        return 0;
    }

    /// <summary>The marker's horizontal position, or null when the coins have reached the minimum (the marker hides).</summary>
    public static float? EnoughPosition(float barWidth, int maxValue, int enoughValue, int currentValue)
    {
        if (currentValue >= enoughValue)
            return null;
        if (maxValue == 0)
            return -barWidth / 2f;
        return barWidth * enoughValue / (float)maxValue - barWidth / 2f;
    }

    /// <summary>A skin id from the backend, held inside the skins there are.</summary>
    public static int ClampSkin(int skinId, int skinCount)
    {
        if (skinCount <= 0)
            return 0;
        var clamped = Math.Clamp(skinId, 0, skinCount - 1);
        if (clamped != skinId)
            EngineLog.LogWarning($"[PiggyBankPopup] Skin {skinId} is not among the {skinCount} skins; skin {clamped} is shown");
        return clamped;
    }
}
