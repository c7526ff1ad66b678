/*
 * Checks the rules for misses, the penalty payment and hints on a single client round, with a
 * recording backend in place of a server. A test starts a RoundRig, adds a HelpRig where coins or
 * hints matter, then clicks or dispatches an event and reads the recorded requests, the shown
 * popups and the round's state. Server answers are given by hand, through Answer on a recorded
 * request or through Push for a message, so a test decides what arrives and when. State is changed
 * on the rig's main thread through OnMain, and timed effects only advance when the test steps the
 * rig's seconds.
 */
using System.Numerics;
using Framework;
using Game.Api;
using Game.Match;
using Game.Match.Windows;
using Game.Player.Shop;
using Game.Shell.Util;
using Game.Tests.Api;
using Engine.UI;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match.Round;

/// <summary>
/// The expected sums rest on prices supplied by the rigs: 30 coins for the penalty, and 10 then 20
/// for the first two hints. Changing those prices means reworking the balances throughout the
/// tests.
/// </summary>
[Collection(MatchCollection.Name)]
public class MissesAndHintsTests
{
    /// <summary>
    /// Clicks travel as "room.event", while payments for misses and hints travel as "action.run";
    /// asking with the wrong type finds nothing, and an Assert.Empty would then pass without
    /// proving anything.
    /// </summary>
    private static List<RecordingRequest> Sent(RoundRig rig, string actionID, string type = "room.event") =>
        rig.Match.Backend.Sent(type).Where(r => r.Data!.SafeGetString("actionID", "") == actionID).ToList();

    /// <summary>
    /// A fixed spot near the picture's corner, in coordinates measured from the centre. It must
    /// stay outside the rig's differences, or the miss tests would make finds instead.
    /// </summary>
    private static Vector2 Miss(RoundRig rig) => rig.ScreenOf(new Vector2(-295, -395), 1);

    /// <summary>
    /// A count of 2 makes the click the third miss. With two warnings it spends one and is still
    /// sent; with one warning it spends the last and is held back. The penalty rows expect nothing
    /// sent because here the window is only recorded, not opened; once it really opens, the miss is
    /// reported, as a later test shows.
    /// </summary>
    [Theory]
    // warnings, count before, window opened, miss sent, warnings after
    [InlineData(2, 0, null, true, 2)]
    [InlineData(2, 2, typeof(PenaltyWarningTipPopup), true, 1)]
    [InlineData(1, 2, typeof(PenaltyWarningTipPopup), false, 0)]
    [InlineData(0, 0, typeof(PenaltyPopup), false, 0)]
    [InlineData(0, 2, typeof(PenaltyPopup), false, 0)]
    public void A_miss_spends_warnings_every_third_time_and_without_warnings_opens_the_penalty(int warnings, int count, Type? window, bool sent, int after)
    {
        using var rig = new RoundRig();
        rig.Start();
        rig.Match.Host.OnMain(() =>
        {
            rig.Level.MissWarnings = warnings;
            rig.Judge.CurrentMissclickCount = count;
        });
        rig.Click(Miss(rig));
        // Shown lists requested windows even though no Opens callback is set here, so an empty
        // list means that no window was asked for.
        Assert.Equal(window is null ? [] : [window], rig.Match.Popups.Shown);
        Assert.Equal(sent ? 1 : 0, Sent(rig, "game.click").Count);
        Assert.Equal(after, rig.Level.MissWarnings);
        // A requested window sets the count back to zero, whatever it was; a plain miss adds one.
        Assert.Equal(window is null ? count + 1 : 0, rig.Judge.CurrentMissclickCount);
    }

    /// <summary>Lets the penalty window really open in the rig.</summary>
    private static void PenaltyOpens(RoundRig rig) => rig.Match.Popups.Opens = type =>
    {
        if (type != typeof(PenaltyPopup)) return null;
        var penalty = new PenaltyPopup();
        var view = PenaltyPopupView.Build(rig.Ui.CreateCanvas("Popups", 10, new Vector2(1080, 1920)).Owner);
        var widget = view.Owner.GetComponent<Engine.UI.Popup>()!;
        penalty.Init(view, widget, []);
        // Shown without animation, so the window is already up when the callback returns and the
        // next tap meets it.
        widget.Show(animated: false);
        return penalty;
    };

    [Fact]
    public void The_miss_that_opens_the_penalty_window_is_reported_and_taps_wait_while_it_is_up()
    {
        using var rig = new RoundRig();
        rig.Start();
        PenaltyOpens(rig);
        // Without a warning left the very first miss opens the penalty; no group of three is
        // needed.
        rig.Match.Host.OnMain(() => rig.Level.MissWarnings = 0);
        rig.Click(Miss(rig));
        Assert.Equal([typeof(PenaltyPopup)], rig.Match.Popups.Shown);
        var miss = Assert.Single(Sent(rig, "game.click"));
        // The default of true makes a request without the "hit" field fail as well.
        Assert.False(miss.Data!.SafeGetValue("hit", true));

        // One tap on a difference and one beside them: both must be swallowed, so the request
        // count stays at one and the mark stays open.
        rig.Click(rig.ScreenOf(rig.CentreOf(0), 1));
        rig.Click(Miss(rig));
        Assert.Single(Sent(rig, "game.click"));
        Assert.False(rig.View.MarkPrefabs[0].IsClicked);
    }

    // A rejoined game whose misses reached the room's maximum: with no warning left (three warnings, eight misses
    // or more) the penalty window opens and one miss is reported; with a warning left the game goes on clear.
    [Theory]
    [InlineData(8, 8, true)]
    [InlineData(9, 8, true)]
    [InlineData(5, 5, false)]
    public void A_rejoin_with_the_misses_spent_opens_the_penalty_window(int misses, int maxMisses, bool penalty)
    {
        using var rig = new RoundRig();
        // Set before Start, because the rejoin works out its remaining warnings from this row
        // while the round starts.
        rig.Match.Tables.Row.missWarnings = 3;
        PenaltyOpens(rig);
        // Eight misses use up three warnings, since the miss that spends the last one is not
        // reported: 3 * 3 - 1 = 8. Five misses leave one warning, so the third case stays clear
        // although its maximum is reached.
        rig.Start(users: "{'id':'1024','name':'me','misses':" + misses + ",'maxMisses':" + maxMisses + "},{'id':'7','name':'bot'}");
        Assert.True(rig.Match.Room.IsReconnecting || rig.Level.IsLevelInited);
        Assert.Equal(penalty, rig.Match.Popups.Shown.Contains(typeof(PenaltyPopup)));
        Assert.Equal(penalty ? 1 : 0, Sent(rig, "game.click").Count);
        Assert.Equal(penalty, rig.Match.Room.TooManyMisses);
    }

    /// <summary>
    /// The tutorial stage is set after the round has started, so the misses below read it at the
    /// time of the click.
    /// </summary>
    [Fact]
    public void A_tutorial_miss_leaves_an_x_and_sends_nothing()
    {
        using var rig = new RoundRig();
        rig.Start();
        rig.Match.Prefs.SetInt(PrefKeys.TUTORIAL, 3);
        // Four misses go past the third, which would have spent a warning or opened a window in an
        // ordinary game.
        for (var i = 0; i < 4; i++) rig.Click(Miss(rig));
        Assert.Empty(Sent(rig, "game.click"));
        Assert.Empty(rig.Match.Popups.Shown);
        Assert.Equal(0, rig.Judge.CurrentMissclickCount);
        Assert.NotEmpty(rig.LevelView.InputSystem.checkParent!.Owner.Children);
    }

    /// <summary>
    /// The rejoin rows fit 3 - (misses + 1) / 3 in whole numbers: 2 misses give 3 - 1 = 2, 5 give 3
    /// - 2 = 1 and 8 give 3 - 3 = 0. The one is added because the miss that spends the last warning
    /// does not reach the server.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 3)]
    [InlineData(true, 0, 3)]
    [InlineData(true, 2, 2)]
    [InlineData(true, 5, 1)]
    [InlineData(true, 8, 0)]
    public void The_warning_budget_is_the_levels_less_the_misses_a_rejoined_game_spent(bool reconnecting, int misses, int expected)
    {
        using var rig = new RoundRig();
        rig.Match.Tables.Row.missWarnings = 3;
        rig.Match.Host.OnMain(() =>
        {
            rig.Match.Room.SetGameMode(GameMode.Classic);
            rig.Match.Room.LevelID = 12;
            rig.Level.SetMissWarnings(misses, reconnecting);
        });
        Assert.Equal(expected, rig.Level.MissWarnings);
        // The second half switches the mode and leaves the row at three warnings; the budget is
        // then 1 whatever number of misses is passed in.
        rig.Match.Host.OnMain(() =>
        {
            rig.Match.Room.SetGameMode((GameMode)7);
            rig.Level.SetMissWarnings(misses, false);
        });
        Assert.Equal(1, rig.Level.MissWarnings);
    }

    /// <summary>
    /// With 29 coins against a price of 30 the payment stops on the client, and the shop is asked
    /// for the single missing coin.
    /// </summary>
    [Fact]
    public void Paying_with_too_few_local_coins_sends_nothing_and_opens_the_shop_for_the_rest()
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        rig.Start();
        help.LocalCoins(29);
        rig.Match.Dispatch(new GamePayMissEvent());
        Assert.Empty(Sent(rig, "game.payMiss", "action.run"));
        Assert.Equal(typeof(ShopPopup), rig.Match.Popups.Shown[^1]);
        var args = rig.Match.Popups.ShownArgs[^1]!;
        Assert.Equal(1, args[2]);
        Assert.Equal(true, args[3]);
        Assert.Equal(LocaleManager.GetString("NEED_MONEY_TOPLAY"), args[4]);
        // The balance is untouched: the check comes before the coins are taken.
        Assert.Equal(29, help.FastBuy.LocalCoinsCount);
    }

    /// <summary>
    /// The coins are taken locally at the press, before the answer is known. Only "ok" hides the
    /// window and clears the room's flag; the other answers leave the penalty standing and make the
    /// exit button usable again.
    /// </summary>
    [Theory]
    // local coins, answer, shop coins asked (0: no shop), penalty hidden, exit button usable after
    [InlineData(30, "ok", 0, true, false)]
    [InlineData(40, "notEnoughMoney", 20, false, true)]
    [InlineData(30, "wrongState", 0, false, true)]
    public void Paying_for_misses_spends_thirty_local_coins_and_the_answer_decides_the_penalty_window(int coins, string answer, int shop, bool hidden, bool exitUsable)
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        rig.Start();
        help.LocalCoins(coins);
        var penalty = new PenaltyPopup();
        PenaltyPopupView view = null!;
        // The window is built by hand and entered in Open, so the code that handles the answer can
        // find it. The flag is set to true first, otherwise its clearing on "ok" could not be
        // seen.
        rig.Match.Host.OnMain(() =>
        {
            view = PenaltyPopupView.Build(rig.Ui.CreateCanvas("Popups", 10, new Vector2(1080, 1920)).Owner);
            var widget = view.Owner.GetComponent<Engine.UI.Popup>()!;
            penalty.Init(view, widget, []);
            widget.Show(animated: false);
            rig.Match.Popups.Open[typeof(PenaltyPopup)] = penalty;
            rig.Match.Room.TooManyMisses = true;
        });
        Assert.Equal("30", view.priceText!.Text);
        rig.Match.Host.OnMain(view.payButton!.Press);
        // Both buttons are locked between the press and the answer, so the player can neither pay
        // twice nor leave in the middle of a payment.
        Assert.False(view.exitButton!.Interactable);
        Assert.False(view.PayEnabled);
        var request = Assert.Single(Sent(rig, "game.payMiss", "action.run"));
        Assert.Equal(coins - 30, help.FastBuy.LocalCoinsCount);
        // A second press before the answer does nothing.
        rig.Match.Host.OnMain(view.payButton.Press);
        Assert.Single(Sent(rig, "game.payMiss", "action.run"));

        rig.Match.Host.OnMain(() => request.Answer(answer, new Backend.Client.TavrixObject()));
        Assert.Equal(hidden, !penalty.IsVisible);
        Assert.Equal(exitUsable, view.exitButton.Interactable);
        Assert.Equal(!hidden, rig.Match.Room.TooManyMisses);
        // The wallet is read again from the backend only after a payment that went through.
        Assert.Equal(hidden ? 1 : 0, help.Wallet.GetAllAttrsCalls);
        if (shop > 0)
        {
            Assert.Equal(typeof(ShopPopup), rig.Match.Popups.Shown[^1]);
            Assert.Equal(shop, rig.Match.Popups.ShownArgs[^1]![2]);
            // After a visit to the shop the player must be able to try again, so paying is enabled
            // once more.
            Assert.True(view.PayEnabled);
        }
        else Assert.DoesNotContain(typeof(ShopPopup), rig.Match.Popups.Shown);
        // A refused payment does not put the local coins back; the balance is the same after the
        // answer as after the press.
        Assert.Equal(coins - 30, help.FastBuy.LocalCoinsCount);
    }

    /// <summary>
    /// Enough coins are at hand, so the leave request is the only thing that can stop the payment.
    /// </summary>
    [Fact]
    public void A_payment_after_a_leave_was_asked_does_nothing()
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        rig.Start();
        help.LocalCoins(100);
        rig.Match.Dispatch(new GameLeaveEvent("ExitWindow"));
        rig.Match.Dispatch(new GamePayMissEvent());
        Assert.Empty(Sent(rig, "game.payMiss", "action.run"));
        Assert.Equal(100, help.FastBuy.LocalCoinsCount);
    }

    [Fact]
    public void A_short_hint_price_asks_the_shop_for_the_next_price_less_the_backend_balance()
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        rig.Start();
        (help.Wallet.Prices, help.Wallet.HintPriceIndex, help.Wallet.Coins) = ([10, 20, 40], 2, 15);
        Game.Player.Data.AnalyticsLocation.Set("LevelPurchaseBooster");
        rig.Match.Dispatch(new NotEnoughMoneyEvent(NotEnoughMoneyType.PayHint, 12));
        // Index 2 points to the price of 40, and 40 less the wallet's 15 coins is 25. The 12
        // carried by the event does not enter the sum, which would otherwise give 28.
        Assert.Equal(25, rig.Match.Popups.ShownArgs[^1]![2]);
        Assert.Equal(LocaleManager.GetString("NEED_MONEY_TOBUYHINT"), rig.Match.Popups.ShownArgs[^1]![4]);
    }

    /// <summary>
    /// Walks through the price list: 25 coins pay the first price of 10 and leave 15, which is
    /// short of the next price of 20.
    /// </summary>
    [Fact]
    public void Hints_take_their_price_locally_move_up_the_list_on_ok_and_a_short_balance_opens_the_shop_instead()
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        rig.Start();
        help.LocalCoins(25);
        // Created before the first request so that it sees every shortage event from there on; the
        // Assert.Single below also proves that the paid hint raised none.
        using var shortOf = new EventCounter<NotEnoughMoneyEvent>();
        rig.Match.Dispatch(new HintRequestEvent());
        Assert.Equal(15, help.FastBuy.LocalCoinsCount);
        var pay = Assert.Single(Sent(rig, "game.payHint", "action.run"));
        // The body is compared as text, so the order of its fields matters too.
        Assert.Equal("{\"imageID\":3,\"actionID\":\"game.payHint\"}", pay.Body);
        rig.Match.Host.OnMain(() => pay.Answer("ok", new Backend.Client.TavrixObject()));
        Assert.Equal(1, help.Wallet.HintPriceIndex);
        Assert.Equal("20", rig.LevelView.InputSystem.hintPrice!.Text);

        // The buttons are switched off first; finding the hint button usable afterwards then shows
        // that the shortage path switched it on again.
        rig.Match.Host.OnMain(() => rig.View.SetButtonsInteraction(false));
        rig.Match.Dispatch(new HintRequestEvent());
        Assert.Equal(new NotEnoughMoneyEvent(NotEnoughMoneyType.PayHint, 15), Assert.Single(shortOf.Seen));
        Assert.Single(Sent(rig, "game.payHint", "action.run"));
        Assert.True(rig.LevelView.InputSystem.buttonHint!.Interactable);
        Assert.Equal(15, help.FastBuy.LocalCoinsCount);

        // The index stops at the last price.
        for (var i = 0; i < 3; i++)
        {
            // Topped up on each pass, so that a short balance cannot stop the index before the end
            // of the list does.
            help.LocalCoins(100);
            rig.Match.Dispatch(new HintRequestEvent());
            // The latest request is the one just made; the earlier ones have been answered
            // already.
            rig.Match.Host.OnMain(() => Sent(rig, "game.payHint", "action.run")[^1].Answer("ok", new Backend.Client.TavrixObject()));
        }

        Assert.Equal(2, help.Wallet.HintPriceIndex);
    }

    [Fact]
    public void The_next_picture_starts_again_at_the_first_hint_price()
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        rig.Start();
        help.LocalCoins(100);
        rig.Match.Dispatch(new HintRequestEvent());
        rig.Match.Host.OnMain(() => Assert.Single(Sent(rig, "game.payHint", "action.run")).Answer("ok", new Backend.Client.TavrixObject()));
        Assert.Equal("20", rig.LevelView.InputSystem.hintPrice!.Text);

        rig.Match.Push("image.nextID", "{'imageID':8}");
        // Gives the change of picture time to finish before the price is read.
        rig.Match.Seconds(4.5);
        Assert.Equal(0, help.Wallet.HintPriceIndex);
        Assert.Equal("10", rig.LevelView.InputSystem.hintPrice!.Text);
        rig.Match.Host.OnMain(() => rig.View.SetButtonsInteraction(true));
        rig.Match.Dispatch(new HintRequestEvent());
        // Two hints at 10 each leave 80 of 100; had the index stayed at the second price, 70 would
        // be left.
        Assert.Equal(80, help.FastBuy.LocalCoinsCount);
    }

    /// <summary>
    /// Stages 2 and 3 keep all 50 coins, while stage 4 pays the usual 10. The request goes out in
    /// each case, so the server still decides on the hint.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Tutorial_hints_are_free_and_still_asked_of_the_server(int stage, bool free)
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        rig.Start();
        rig.Match.Prefs.SetInt(PrefKeys.TUTORIAL, stage);
        help.LocalCoins(50);
        rig.Match.Dispatch(new HintRequestEvent());
        Assert.Equal(free ? 50 : 40, help.FastBuy.LocalCoinsCount);
        Assert.Single(Sent(rig, "game.payHint", "action.run"));
        // Asking for a hint also moves the tutorial on from stage 2 to 3; the other two stages
        // stay as they are.
        Assert.Equal(stage == 2 ? 3 : stage, rig.Match.Prefs.GetInt(PrefKeys.TUTORIAL));
    }

    [Fact]
    public void The_first_tutorial_game_asks_for_its_hint_a_second_in_and_lights_it_without_the_flight_with_the_tap_pointers_on_it()
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        // Set before Start, since the automatic hint is scheduled as the round begins.
        rig.Match.Prefs.SetInt(PrefKeys.TUTORIAL, 0);
        rig.Start();
        Assert.Empty(Sent(rig, "game.payHint", "action.run"));
        rig.Match.Seconds(1.2);
        Assert.Single(Sent(rig, "game.payHint", "action.run"));
        rig.Match.Push("game.hint", HintPush(rig, 2));
        // Checked straight after the push with no time stepped, which is what shows that the
        // flight was left out; an ordinary hint needs a moment to reach the outline.
        Assert.All(help.Hints.Effects, e => Assert.True(e.IsOnOutline));
        var taps = rig.LevelView.InputSystem.tutorialTaps;
        Assert.True(taps.Count >= 2);
        var centre = PictureGeometry.GetPointsCentre(rig.View.MarkPrefabs[2].Points);
        // The first two tap pointers must be active and stand exactly on the centre of the hinted
        // difference.
        Assert.All(taps.Take(2), t => Assert.True(t.ActiveSelf && t.Rect().LocalPosition == centre));
    }

    /// <summary>
    /// Builds the server's hint message for one of the current picture's differences, so its
    /// outline agrees with the mark of the same index. Length, width and height are fixed here and
    /// not read from the difference, so they must be kept in step with the rig's pictures.
    /// </summary>
    private static string HintPush(RoundRig rig, int diff)
    {
        var d = rig.Pairs.CurrentImagePair!.ImageDiffsData[diff];
        // Commas separate the numbers, so a culture with a decimal comma would break the path; the
        // invariant culture prevents that.
        var path = string.Join(",", d.path.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return "{'idx':" + diff + ",'polygon':{'x':" + (int)d.x + ",'y':" + (int)d.y + ",'length':4,'width':80,'height':80,'path':[" + path + "]}}";
    }

    /// <summary>
    /// Difference 2 is found first, leaving two open. A hint adds two lights, one on each picture,
    /// so the counts go 2, then 4, then back to 2 when difference 0 is found.
    /// </summary>
    [Fact]
    public void A_hint_lights_its_difference_on_both_pictures_until_found_and_the_button_stops_when_every_open_one_is_lit()
    {
        using var rig = new RoundRig(diffs: 3);
        using var help = new HelpRig(rig);
        rig.Start();
        rig.Click(rig.ScreenOf(rig.CentreOf(2), 1));
        rig.Match.Push("game.hint", HintPush(rig, 0));
        Assert.Equal(2, help.Hints.Effects.Count());
        Assert.All(help.Hints.Effects, e => Assert.Equal(HintService.ClassicColor, e.Color));
        Assert.True(rig.View.MarkPrefabs[0].WasHinted);
        // One open difference is still unlit, so another hint is worth buying.
        Assert.True(rig.LevelView.InputSystem.buttonHint!.Interactable);
        // The lights are still in flight right after the push; a second and a half later they sit
        // on the outline.
        Assert.All(help.Hints.Effects, e => Assert.False(e.IsOnOutline));
        rig.Match.Seconds(1.5);
        Assert.All(help.Hints.Effects, e => Assert.True(e.IsOnOutline));
        Assert.Equal([rig.View.GetImageTransform(0)!.Owner, rig.View.GetImageTransform(1)!.Owner], help.Hints.Effects.Select(e => e.Owner.Parent));

        // Two open differences, both lit: no hint could help any more.
        rig.Match.Push("game.hint", HintPush(rig, 1));
        Assert.Equal(4, help.Hints.Effects.Count());
        Assert.False(rig.LevelView.InputSystem.buttonHint.Interactable);

        // The event is dispatched directly, without a tap, so only the hint service's reaction to
        // a find is under test.
        rig.Match.Dispatch(new MarkFoundEvent(0, LevelViewService.OwnFoundColor));
        Assert.DoesNotContain(help.Hints.Effects, e => e.Id == 0);
        Assert.Equal(2, help.Hints.Effects.Count());
        // Counts hints and not lights: one hint is alive while its two lights burn.
        Assert.Equal(1, help.Hints.AliveHintsCount);
    }

    [Fact]
    public void A_found_hints_lights_go_back_to_the_pool_and_light_the_next_hint()
    {
        using var rig = new RoundRig(diffs: 3);
        using var help = new HelpRig(rig);
        rig.Start();
        rig.Match.Push("game.hint", HintPush(rig, 0));
        var first = help.Hints.Effects.ToList();
        Assert.Equal(2, first.Count);
        // Copied to a list beforehand, because the service's own collection changes when the find
        // releases the lights.
        rig.Match.Dispatch(new MarkFoundEvent(0, LevelViewService.OwnFoundColor));
        // Released: idle under the pool again, off the pictures.
        var pool = rig.LevelView.Owner.GetComponent<HintEffectPool>()!.Owner;
        Assert.All(first, e => Assert.True(e.Owner.Parent == pool && !e.Owner.ActiveSelf));
        rig.Match.Push("game.hint", HintPush(rig, 1));
        var second = help.Hints.Effects.ToList();
        // Compared as sets: the same two objects must come back, in whatever order the pool hands
        // them out.
        Assert.Equal(first.ToHashSet(), second.ToHashSet());
        // A reused light must carry the new difference's index and not the 0 it had before.
        Assert.All(second, e => Assert.Equal(1, e.Id));
    }

    /// <summary>
    /// With one of two differences found, a single hint covers all that is left, so neither the
    /// button nor the arrow has anything more to offer.
    /// </summary>
    [Fact]
    public void The_last_open_difference_hinted_stops_the_button_and_the_arrow()
    {
        using var rig = new RoundRig(diffs: 2);
        using var help = new HelpRig(rig);
        rig.Start();
        rig.Click(rig.ScreenOf(rig.CentreOf(0), 1));
        rig.Match.Push("game.hint", HintPush(rig, 1));
        Assert.True(rig.Match.GameState.IsLastDiffFoundedWithHint);
        Assert.False(rig.LevelView.InputSystem.buttonHint!.Interactable);
        Assert.False(help.Hints.CanShowHintArrow());
    }

    [Fact]
    public void At_the_finish_the_unfound_differences_light_up_in_red_without_the_flight()
    {
        using var rig = new RoundRig(diffs: 4);
        using var help = new HelpRig(rig);
        rig.Start();
        // Cuts the polygon object out of the hint message: the label 'polygon': is ten characters
        // long, and ^1 drops the closing brace of the outer object.
        string Poly(int i) => HintPush(rig, i)[(HintPush(rig, i).IndexOf("'polygon':", StringComparison.Ordinal) + 10)..^1];
        rig.Match.Host.OnMain(() => help.Hints.RoomOnOnGameFinish("ok",
            [new Polygon(MatchRig.Json(Poly(0))), new Polygon(MatchRig.Json(Poly(1))), new Polygon(MatchRig.Json(Poly(3)))]));
        var lit = help.Hints.Effects.ToList();
        Assert.Equal(6, lit.Count);
        // These lights all carry the id 0, whichever difference they show, so they cannot be told
        // apart by it.
        Assert.All(lit, e => Assert.True(e.Id == 0 && e.IsOnOutline && e.Color == HintService.RemainingColor));
        // Any lights drawn for this answer would raise the count to 8; it stays at 6, two for each
        // of the three polygons above.
        rig.Match.Host.OnMain(() => help.Hints.RoomOnOnGameFinish("wrongState", [new Polygon(MatchRig.Json(Poly(2)))]));
        Assert.Equal(6, help.Hints.Effects.Count());
    }

    [Fact]
    public void The_arrow_shows_twenty_seconds_after_the_last_timer_started()
    {
        using var rig = new RoundRig();
        using var help = new HelpRig(rig);
        rig.Start();
        var arrow = rig.LevelView.InputSystem.arrowAnim!;
        // The task is discarded and not awaited, because it only completes as the test steps the
        // time below.
        rig.Match.Host.OnMain(() => _ = help.Hints.HintArrowTimer());
        rig.Match.Seconds(15);
        rig.Match.Host.OnMain(() => _ = help.Hints.HintArrowTimer());
        rig.Match.Seconds(10);
        // This is second 25 from the first start but only 10 from the second, so the first timer
        // must have been replaced. Eleven seconds later the second one has run for 21 and the
        // arrow is up.
        Assert.False(arrow.ActiveSelf);
        rig.Match.Seconds(11);
        Assert.True(arrow.ActiveSelf);
    }
}
