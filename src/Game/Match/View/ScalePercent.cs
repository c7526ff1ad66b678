using System.Globalization;
using Engine.Scenes;
using Engine.UI;

namespace Game.Match;

/// <summary>A zoom percentage label of the game scene.</summary>
public sealed class ScalePercent : Component
{
    public Label? percentText;

    public void OnScalePercent(int percent)
    {
        if (percentText is not null) percentText.Text = percent.ToString(CultureInfo.InvariantCulture);
    }
}
