/*
 * Draws one stretch of the endless map and renumbers it on demand. Build creates the band and its
 * cups once, with blank numbers; EndlessMapView then places the fragment through SetPosition and
 * numbers it through SetEpisode, so the same cups can serve another episode later. Until _levels
 * is filled, SetEpisode does nothing.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;
using Game.Shell.Util;

namespace Game.Lobby.Map;

/// <summary>One endless map fragment: its level cups, numbered for the episode it shows.</summary>
public sealed class EndlessMapFragmentView : Component
{
    public const int CupCount = MapView.EpisodeLevels;
    public static readonly Vector2 CupSize = new(150, 150);

    public Level[] _levels { get; set; } = [];

    /// <summary>Cup i takes level id episode × cups + i, and shows it.</summary>
    public void SetEpisode(int episode)
    {
        for (var i = 0; i < _levels.Length; i++)
        {
            // Counts by the cups actually held, not by CupCount: with 20 cups, episode 3 gives ids
            // 60 to 79.
            _levels[i].levelID = episode * _levels.Length + i;
            if (_levels[i].LevelNumText is { } text) text.Text = _levels[i].levelID.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetPosition(Vector2 position) => Owner.Rect().LocalPosition = position;

    /// <summary>The code-drawn fragment: a band of the fragment's width with its cups on a gentle wave.</summary>
    public static EndlessMapFragmentView Build(SceneObject parent)
    {
        var root = parent.CreateUiChild("EndlessMapFragment");
        root.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(EndlessMapService.MAP_FRAMENT_WIDTH, 900), new Vector2(0, 0.5f));
        var band = root.AddComponent<Image>();
        band.Color = Palette.PanelInner.WithAlpha(0.35f);
        // Neither the band nor the cup pictures take the pointer, so a drag that begins on them
        // can reach the map behind.
        band.RaycastTarget = false;
        var view = root.AddComponent<EndlessMapFragmentView>();
        var sprites = StyleSprites.Of(parent.Host);
        var step = EndlessMapService.MAP_FRAMENT_WIDTH / (float)CupCount;
        var levels = new Level[CupCount];
        for (var i = 0; i < CupCount; i++)
        {
            var cup = root.CreateUiChild("Level" + (i + 1).ToString(CultureInfo.InvariantCulture));
            // Each cup sits in the middle of its equal share of the width, which leaves half a
            // step free at both ends. The sine keeps y within 220 of the middle line: cups 0, 1
            // and 2 get about 0, 172 and 214.
            cup.Rect().Place(new Vector2(0, 0.5f), new Vector2(step * (i + 0.5f), MathF.Sin(i * 0.9f) * 220), CupSize);
            var image = cup.AddComponent<Image>();
            image.Sprite = sprites.Circle;
            image.Color = Palette.Primary;
            image.RaycastTarget = false;
            var level = cup.AddComponent<Level>();
            level.CupImage = image;
            level.LevelNumText = UiFactory.LightText(cup, "LevelNum", "", TextStyles.Heading, CupSize);
            levels[i] = level;
        }
        view._levels = levels;
        return view;
    }
}
