using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Lobby;

/// <summary>The lobby screen over the map: so far its Play button.</summary>
public class LobbyView : Component
{
    public static readonly Vector2 PlaySize = new(420, 150);

    public Button? PlayButton { get; set; }

    /// <summary>Switches the Play button's presses on or off.</summary>
    public void PlayButtonState(bool on)
    {
        if (PlayButton != null) PlayButton.Interactable = on;
    }

    /// <summary>The screen in the lobby canvas, over the map.</summary>
    public static LobbyView Build(SceneObject canvas)
    {
        var screen = canvas.CreateUiChild("LobbyView");
        screen.Rect().Stretch();
        var view = screen.AddComponent<LobbyView>();
        var play = UiFactory.Button(screen, "PlayButton", "Play", PlaySize);
        play.Owner.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 200), PlaySize);
        view.PlayButton = play;
        Game.Rewards.Housing.HousingView.Build(screen);
        return view;
    }
}
