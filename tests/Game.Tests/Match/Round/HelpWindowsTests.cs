/*
 * Tests the penalty warning tip, the exit window and the penalty window over a started round. Open
 * builds a view on its own canvas, binds the window to it and shows it; the tests then send
 * presses, keys or events, let time pass and read texts, visibility and event counts. A HelpRig is
 * added only for the tip, which needs the buy service.
 */
using System.Numerics;
using Engine.UI;
using Framework;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match.Round;

[Collection(MatchCollection.Name)]
public class HelpWindowsTests
{
    /// <summary>
    /// The view is set inside the main-thread action, so OnMain must have run it before this
    /// returns. Init comes before Show so that the window is bound to its view when it appears, and
    /// skipping the animation makes it visible at once.
    /// </summary>
    private static T Open<T>(RoundRig rig, BasePopup window, Func<Engine.Scenes.SceneObject, T> build) where T : PopupView
    {
        T view = null!;
        rig.Match.Host.OnMain(() =>
        {
            view = build(rig.Ui.CreateCanvas("Popups", 10, new Vector2(1080, 1920)).Owner);
            var widget = view.Owner.GetComponent<Popup>()!;
            window.Init(view, widget, []);
            widget.Show(animated: false);
        });
        return view;
    }

    /// <summary>
    /// Outside the tutorial, opening the tip already spends a warning, so a test that needs another
    /// warning count, tutorial step or balance sets it before calling this.
    /// </summary>
    private static (PenaltyWarningTipPopup, PenaltyWarningTipPopupView) Tip(RoundRig rig, HelpRig help)
    {
        var tip = new PenaltyWarningTipPopup(rig.Level, help.FastBuy, rig.View);
        return (tip, Open(rig, tip, PenaltyWarningTipPopupView.Build));
    }

    [Fact]
    public void The_tip_spends_a_warning_counts_five_seconds_down_and_hides()
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        rig.Start();
        var (tip, view) = Tip(rig, help);
        Assert.Equal("1", view.warningCounterText!.Text);
        // The round begins with two warnings, and opening the tip took one.
        Assert.Equal(1, rig.Level.MissWarnings);
        Assert.Equal("5", view.counterText!.Text);
        Assert.True(view.buttonHint!.Owner.ActiveSelf);
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // Each turn lasts slightly over a second so that a whole countdown step falls within
            // it; five turns make 5.1 seconds, enough to reach 0 and hide the tip.
            rig.Match.Seconds(1.02);
            seen.Add(view.counterText.Text);
        }

        Assert.Equal(["4", "3", "2", "1", "0"], seen);
        Assert.False(tip.IsVisible);
    }

    /// <summary>
    /// The text is the count after spending: 3 becomes 2, and the last warning shows 0, not the
    /// tutorial's dash.
    /// </summary>
    [Theory]
    [InlineData(3, "2")]
    [InlineData(1, "0")]
    public void The_tip_shows_the_warnings_left_once_it_has_spent_its_own(int before, string shown)
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        rig.Start();
        rig.Match.Host.OnMain(() => rig.Level.MissWarnings = before);
        var (_, view) = Tip(rig, help);
        Assert.Equal(shown, view.warningCounterText!.Text);
        Assert.Equal(before - 1, rig.Level.MissWarnings);
    }

    [Fact]
    public void In_the_tutorial_the_tip_shows_a_dash_and_spends_nothing_and_with_every_mark_hinted_it_offers_no_hint()
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        rig.Start();
        // Step 3 still counts as the tutorial, so the two starting warnings stay untouched.
        rig.Match.Prefs.SetInt(PrefKeys.TUTORIAL, 3);
        rig.Match.Host.OnMain(() => rig.View.MarkPrefabs.ForEach(m => m.IsHintClicked = true));
        var (_, view) = Tip(rig, help);
        Assert.Equal("-", view.warningCounterText!.Text);
        Assert.Equal(2, rig.Level.MissWarnings);
        Assert.False(view.buttonHint!.Owner.ActiveSelf);
    }

    /// <summary>
    /// The limit lies between 9 and 10 coins. In both cases the press sends one hint request and
    /// disables the button; only the closing differs.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void A_hint_press_in_the_tip_closes_it_only_with_more_than_nine_local_coins(int coins, bool staysOpen)
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        rig.Start();
        help.LocalCoins(coins);
        using var requests = new EventCounter<HintRequestEvent>();
        var (tip, view) = Tip(rig, help);
        rig.Match.Host.OnMain(view.buttonHint!.Press);
        // Half a second is far below the five-second countdown, so a tip that is gone by now was
        // closed by the press.
        rig.Match.Seconds(0.5);
        Assert.Equal(1, requests.Count);
        Assert.Equal(staysOpen, tip.IsVisible);
        Assert.False(view.buttonHint.Interactable);
    }

    [Fact]
    public void The_exit_window_shows_the_points_so_far_and_leaving_closes_it_before_one_leave_event()
    {
        using var rig = new RoundRig();
        rig.Start();
        var exit = new ExitWindowPopup(rig.Match.Room, rig.Match.MatchBackend);
        // With no result stored for player 1024 the window falls back to 0 points.
        rig.Match.Host.OnMain(() => rig.Match.Room.PlayerResults = new Dictionary<int, PlayerResultsModel>());
        var view = Open(rig, exit, ExitWindowPopupView.Build);
        Assert.Equal("0", view.pointsText!.Text);
        rig.Match.Host.OnMain(exit.Hide);

        rig.Match.Host.OnMain(() => rig.Match.Room.PlayerResults![1024] = new PlayerResultsModel { total = 85 });
        exit = new ExitWindowPopup(rig.Match.Room, rig.Match.MatchBackend);
        view = Open(rig, exit, ExitWindowPopupView.Build);
        Assert.Equal("85", view.pointsText!.Text);
        var visibleAtLeave = new List<bool>();
        // Noting the visibility at each event lets one list check both count and order: a single
        // false means one event, sent after the window was hidden.
        void OnLeave(GameLeaveEvent e) => visibleAtLeave.Add(exit.IsVisible);
        EventDispatcher.AddListener<GameLeaveEvent>(OnLeave);
        try
        {
            rig.Match.Host.OnMain(view.exitBt!.Press);
            // The second press comes after the window has closed and must not send another event.
            rig.Match.Host.OnMain(view.exitBt.Press);
        }
        finally
        {
            // The dispatcher is static, so the handler is removed even when a press throws;
            // otherwise it would go on hearing events from later tests.
            EventDispatcher.RemoveListener<GameLeaveEvent>(OnLeave);
        }

        Assert.Equal([false], visibleAtLeave);
    }

    [Fact]
    public void Only_a_long_press_on_the_exit_windows_bug_button_uploads_the_log()
    {
        using var rig = new RoundRig();
        rig.Start();
        var exit = new ExitWindowPopup(rig.Match.Room, rig.Match.MatchBackend);
        var view = Open(rig, exit, ExitWindowPopupView.Build);
        using var uploads = new EventCounter<SendLogEvent>();
        var at = view.bugBt!.Owner.Rect().Position;
        rig.Match.Host.OnMain(() => rig.Ui.Input.Press(at));
        // Held for 0.2 seconds the press is too short to upload, while 1.2 seconds below is long
        // enough.
        rig.Match.Seconds(0.2);
        rig.Match.Host.OnMain(() => rig.Ui.Input.Release(at));
        rig.Match.Seconds(0.2);
        Assert.Equal(0, uploads.Count);
        rig.Match.Host.OnMain(() => rig.Ui.Input.Press(at));
        rig.Match.Seconds(1.2);
        rig.Match.Host.OnMain(() => rig.Ui.Input.Release(at));
        Assert.Equal(1, uploads.Count);
        Assert.True(exit.IsVisible);
    }

    [Fact]
    public void The_back_key_goes_on_from_the_exit_window_and_neither_leaves_nor_closes_the_penalty_window()
    {
        using var rig = new RoundRig();
        rig.Start();
        var exit = new ExitWindowPopup(rig.Match.Room, rig.Match.MatchBackend);
        Open(rig, exit, ExitWindowPopupView.Build);
        using var leaves = new EventCounter<GameLeaveEvent>();
        // Escape here means going on with the game: the window hides and no leave event is sent.
        rig.Match.Host.OnMain(() => rig.Ui.Input.PressKey(UiKey.Escape));
        rig.Match.Seconds(0.1);
        Assert.False(exit.IsVisible);
        Assert.Equal(0, leaves.Count);

        // The leave counter from the exit window stays in use, so its zero covers both windows.
        var penalty = new PenaltyPopup();
        Open(rig, penalty, PenaltyPopupView.Build);
        rig.Match.Host.OnMain(() => rig.Ui.Input.PressKey(UiKey.Escape));
        rig.Match.Seconds(0.1);
        Assert.Equal(0, leaves.Count);
        Assert.True(penalty.IsVisible);
    }

    /// <summary>
    /// Loading the game scene keeps the window open, while the main and intermediate scenes close
    /// it.
    /// </summary>
    [Theory]
    [InlineData(ScenesInfo.GameSceneIndex, true)]
    [InlineData(ScenesInfo.MainSceneIndex, false)]
    [InlineData(ScenesInfo.IntermediateSceneIndex, false)]
    public void The_penalty_window_ends_with_its_game_scene(int loaded, bool stays)
    {
        using var rig = new RoundRig();
        rig.Start();
        var penalty = new PenaltyPopup();
        Open(rig, penalty, PenaltyPopupView.Build);
        // Only the event is dispatched, so the window must react to the scene index it carries.
        rig.Match.Dispatch(new SceneLoadedEvent(loaded));
        rig.Match.Seconds(0.1);
        Assert.Equal(stays, penalty.IsVisible);
    }
}
