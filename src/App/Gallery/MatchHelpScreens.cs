using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Game.Match.Windows;
using Game.Player.Data;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace App.Gallery;

/// <summary>
/// The game's misclick and leaving windows over the background with sample numbers, for eyes and
/// screenshots: "penalty", "miss-warning" or "exit-window".
/// </summary>
internal static class MatchHelpScreens
{
    public static readonly string[] Names = ["penalty", "miss-warning", "exit-window"];

    public static void Show(EngineHost host, bool withWindow, string screen)
    {
        if (withWindow) RaylibUiRenderer.Attach(host);
        host.Renderers.ClearColor = new Engine.Rendering.Color(Palette.BackgroundTop.R8, Palette.BackgroundTop.G8, Palette.BackgroundTop.B8);
        host.Preferences.SetString(Prefs.LOCALE, "en");
        var ui = UiSystem.Of(host);
        var game = ui.CreateCanvas("Game", 0, GalleryScene.Reference, 0.5f);
        UiFactory.Backdrop(game.Owner);
        ScreenFrame.CoinCounter(game.Owner, "GameCoins", new Vector2(330, 860), out _).Text = "45";
        var top = ui.CreateCanvas("Popups", 10, GalleryScene.Reference, 0.5f).Owner;
        Game.Shell.Popups.PopupView view = screen switch
        {
            "penalty" => MatchHelpWindows.Penalty(top),
            "miss-warning" => Fill(MatchHelpWindows.PenaltyWarningTip(top)),
            _ => Fill(MatchHelpWindows.ExitWindow(top)),
        };
        var popup = view.Owner.GetComponent<Popup>()!;
        popup.DestroyOnHide = false;
        popup.Show(animated: false);
    }

    private static PenaltyWarningTipPopupView Fill(PenaltyWarningTipPopupView view)
    {
        view.counterText!.Text = "4";
        view.warningCounterText!.Text = "1";
        return view;
    }

    private static ExitWindowPopupView Fill(ExitWindowPopupView view)
    {
        view.pointsText!.Text = "85";
        return view;
    }
}
