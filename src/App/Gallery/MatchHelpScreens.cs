/*
 * Shows one match window, picked by name, over the backdrop with fixed sample values and no
 * running match. Show sets the locale, makes a game canvas and a popup canvas above it, builds the
 * chosen view and opens its Popup component. The Fill overloads write straight into the view's
 * fields and return the same view, so each arm of the switch can build and fill in one expression;
 * the compiler picks the overload by the view's type.
 */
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
/// The game's misclick, leaving, round results and briefing windows over the background with sample numbers, for
/// eyes and screenshots: "penalty", "miss-warning", "exit-window", "round-results" or "briefing".
/// </summary>
internal static class MatchHelpScreens
{
    /// <summary>
    /// "exit-window" has no arm of its own in Show: the default arm serves it, and any unknown name
    /// too.
    /// </summary>
    public static readonly string[] Names = ["penalty", "miss-warning", "exit-window", "round-results", "briefing", "won-window"];

    public static void Show(EngineHost host, bool withWindow, string screen)
    {
        if (withWindow) RaylibUiRenderer.Attach(host);
        host.Renderers.ClearColor = new Engine.Rendering.Color(Palette.BackgroundTop.R8, Palette.BackgroundTop.G8, Palette.BackgroundTop.B8);
        // Set before the views are built, because some of the Fill methods fetch localized text at
        // once.
        host.Preferences.SetString(Prefs.LOCALE, ScreensScene.Language);
        var ui = UiSystem.Of(host);
        var game = ui.CreateCanvas("Game", 0, GalleryScene.Reference, 0.5f);
        UiFactory.Backdrop(game.Owner);
        ScreenFrame.CoinCounter(game.Owner, "GameCoins", new Vector2(330, 860), out _).Text = "45";
        var top = ui.CreateCanvas("Popups", 10, GalleryScene.Reference, 0.5f).Owner;
        // The penalty window is shown as built; the others pass through Fill for their sample
        // values.
        Game.Shell.Popups.PopupView view = screen switch
        {
            "penalty" => PenaltyPopupView.Build(top),
            "miss-warning" => Fill(PenaltyWarningTipPopupView.Build(top)),
            "round-results" => Fill(RoundResultsPopupView.Build(top)),
            "briefing" => Fill(Game.Match.Briefing.RoundBriefingPopupView.Build(top)),
            "won-window" => Fill(WinGamePopupView.Build(top)),
            _ => Fill(ExitWindowPopupView.Build(top)),
        };
        var popup = view.Owner.GetComponent<Popup>()!;
        popup.DestroyOnHide = false;
        // Without the animation the window is at its final place from the start, which suits a
        // screenshot.
        popup.Show(animated: false);
    }

    /// <summary>A one-round game won on level 3 with no bonus: the total right under the round.</summary>
    private static WinGamePopupView Fill(WinGamePopupView view)
    {
        view.levelText!.Text = "3";
        view.userNameText!.Text = "Player1";
        view.stars[0].SetActive(true);
        view.items[0].Show();
        view.items[0].pointsText!.Text = "60";
        view.extraPointsText!.Text = "0";
        view.totalText!.Text = "60";
        // Comes after the texts and takes the number of rounds, 1, to match the single item shown
        // above. The sample adds up: 60 for the round and 0 extra make 60.
        GameResultPopup.Arrange(view, 1, withBonus: false);
        return view;
    }

    private static PenaltyWarningTipPopupView Fill(PenaltyWarningTipPopupView view)
    {
        view.counterText!.Text = "4";
        view.warningCounterText!.Text = "1";
        return view;
    }

    /// <summary>A two-player table after the first round: no header, so each row names its columns.</summary>
    private static RoundResultsPopupView Fill(RoundResultsPopupView view)
    {
        // The localized text is a format string that takes the round number.
        view.roundNumberText!.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Framework.LocaleManager.GetString("GAME_RESULT_ROUND"), 1);
        view.levelIDText!.Text = "3";
        view.diffsText!.Text = "5";
        view.imagesAmountText!.Text = "2";
        // Lights as many markers as diffsText says, 5, and turns the rest off.
        for (var i = 0; i < view.difObjects.Count; i++) view.difObjects[i].SetActive(i < 5);
        // The view's own marker and this one copy make the two pictures named in imagesAmountText.
        // The copy must be in the list before ArrangeMarkers runs.
        view.imageMarkerCopies.Add(Engine.Scenes.SceneObjectCopies.Instantiate(view.imagesAmountGameObject!, view.imagesAmountGameObject!.Parent));
        view.ArrangeMarkers();
        view.Tabs?.SetActive(false);
        // A new player's default name is as long as names get before the player picks one.
        string[] names = ["Player8263540", "Yuki"];
        // One line per player, in the order of the cells array below: hits, first hits, image,
        // round, total. A new column has to be added to both.
        int[][] numbers = [[3, 2, 1, 1, 60], [2, 1, 0, 0, 35]];
        for (var i = 0; i < names.Length; i++)
        {
            var row = view.users[i];
            row.Show();
            row.nameText!.Text = names[i];
            var cells = new[] { row.hitText, row.hitFirstText, row.imageText, row.roundText, row.totalText };
            for (var c = 0; c < cells.Length; c++) cells[c]!.Text = numbers[i][c].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return view;
    }

    private static Game.Match.Briefing.RoundBriefingPopupView Fill(Game.Match.Briefing.RoundBriefingPopupView view)
    {
        view.levelIDText!.Text = "3";
        view.diffsText!.Text = "5";
        view.imagesAmountText!.Text = "2";
        string[] names = ["Player1", "Yuki"];
        // Fills the first two places and leaves the others as Build made them.
        for (var i = 0; i < names.Length; i++)
        {
            view.users[i].Root!.SetActive(true);
            view.users[i].Name!.Text = names[i];
        }

        view.countdownText!.SetActive(true);
        // The countdown is frozen at 3, since nothing here counts it down.
        view.roundStartTimerText!.Text = Framework.LocaleManager.GetString("BRIEFING_COUNTDOWN") + " 3";
        return view;
    }

    private static ExitWindowPopupView Fill(ExitWindowPopupView view)
    {
        view.pointsText!.Text = "85";
        return view;
    }
}
