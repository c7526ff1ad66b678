using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Style;
using Game.Shell.Util;

namespace Game.Competitive;

/// <summary>The lobby's holder of the battle royale screen: the screen goes under <see cref="BattleRoyaleParent"/>.</summary>
public sealed class BattleRoyaleView : Component
{
    /// <summary>The draw order of the screen's own canvas: over the lobby's, under the curtains and popups.</summary>
    public const int SortOrder = 20;

    public SceneObject? BattleRoyaleParent { get; set; }

    public BattleRoyaleViewManager? BattleRoyaleViewManager { get; set; }

    /// <summary>The holder on the lobby screen; the screen gets a canvas of its own over the lobby's, so the lobby's canvas can be switched off while the screen covers it.</summary>
    public static BattleRoyaleView Build(SceneObject lobbyScreen)
    {
        var parent = UiSystem.Of(lobbyScreen.Host).CreateCanvas("BattleRoyaleParent", SortOrder, Metrics.ReferenceResolution).Owner;
        var view = lobbyScreen.AddComponent<BattleRoyaleView>();
        view.BattleRoyaleParent = parent;
        return view;
    }

    public void OnBattleRoyaleButton() => EventDispatcher.Dispatch(new ShowBattleRoyaleViewEvent(""));
}
