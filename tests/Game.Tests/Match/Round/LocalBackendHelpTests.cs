/*
 * Plays paid help in a real match, with the coin balance held twice: on the backend's account and
 * in the client's local count. Each test starts a game, sets the account's coins, brings the match
 * to an open picture and only then sets the local count, so the two can be made to agree or
 * differ. It then triggers a hint or a penalty payment and checks both balances, the marks or the
 * shop. Client calls go through the host's main thread, and results that arrive over the socket
 * are waited for by pumping.
 */
using Game.Match.Windows;
using Game.Player.Shop;
using Game.Shell.Util;

namespace Game.Tests.Match.Round;

/// <summary>Paid help against the local backend's game server over real sockets.</summary>
[Collection(MatchCollection.Name)]
public class LocalBackendHelpTests
{
    private const int Level = 16;

    /// <summary>
    /// Leaves the match ready for input. The scene event is dispatched only once the room reports
    /// the level, and the last wait needs the level built, the room ready and the shutter open
    /// together.
    /// </summary>
    private static void PlayUntilPictureOpen(LocalBackendGame game)
    {
        game.Rig.Match.Host.OnMain(() => game.Rig.Match.Room.SetMatchStarted());
        game.Rig.Match.Host.OnMain(() => game.Backend.Matchmaking!.Add("game", Level, "", false, 1, _ => { }));
        Assert.True(game.AdvanceUntil(() => game.Rig.Match.Room.LevelID == Level), "no room");
        game.Rig.Match.Dispatch(new SceneLoadedEvent(3));
        Assert.True(game.AdvanceUntil(() => game.Rig.Level.IsLevelInited && game.Rig.Match.Room.IsGameReady && !game.Rig.View.IsShutterClosed()),
            "the picture did not open");
    }

    [Fact]
    public async Task A_hint_bought_takes_the_coins_and_the_servers_difference_lights_up_on_both_pictures()
    {
        using var game = await LocalBackendGame.StartAsync(Level, "hinter");
        // Declared after the game, so it is disposed first, while the rig it was built on still
        // exists.
        using var help = new HelpRig(game.Rig);
        var id = game.Backend.UserID;
        game.Server.Accounts.Set(id, "coins", 25);
        PlayUntilPictureOpen(game);
        help.LocalCoins(25);

        game.Rig.Match.Dispatch(new HintRequestEvent());
        // One effect for each of the two pictures, both carrying the index the server sent.
        Assert.True(game.Pump(() => help.Hints.Effects.Count() == 2), "no hint shown");
        var idx = (int)game.Last("game.hint")!["idx"]!;
        Assert.All(help.Hints.Effects, e => Assert.Equal(idx, e.Id));
        Assert.Contains(game.Rig.View.MarkPrefabs, m => m.index == idx && m.WasHinted && !m.IsClicked);
        // The price step is waited for before the button is read: the first hint cost 10 (25 - 10
        // = 15 on both sides), the next shows 20.
        Assert.True(game.Pump(() => help.Wallet.HintPriceIndex == 1));
        Assert.Equal("20", game.Rig.LevelView.InputSystem.hintPrice!.Text);
        Assert.Equal(15, help.FastBuy.LocalCoinsCount);
        Assert.Equal(15, game.Coins(id));
        game.Rig.Match.Seconds(1.2);
        Assert.All(help.Hints.Effects, e => Assert.True(e.IsOnOutline));
    }

    // The price on the button is what the server takes: exactly enough coins buy the hint, one short opens the shop and sends nothing.
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public async Task A_hint_paid_with_exactly_the_price_is_bought_on_both_sides_and_one_coin_short_on_neither(int coins, bool bought)
    {
        using var game = await LocalBackendGame.StartAsync(Level, "exact-" + coins);
        using var help = new HelpRig(game.Rig);
        var id = game.Backend.UserID;
        game.Server.Accounts.Set(id, "coins", coins);
        PlayUntilPictureOpen(game);
        help.LocalCoins(coins);
        Assert.Equal("10", game.Rig.LevelView.InputSystem.hintPrice!.Text);

        game.Rig.Match.Dispatch(new HintRequestEvent());
        if (bought)
        {
            Assert.True(game.Pump(() => help.Hints.Effects.Count() == 2), "no hint shown");
            Assert.Equal(0, help.FastBuy.LocalCoinsCount);
            // The account is pumped for separately, because the local count reaching 0 does not
            // prove the server has charged.
            Assert.True(game.Pump(() => game.Coins(id) == 0));
            Assert.True(game.Pump(() => help.Wallet.HintPriceIndex == 1));
            Assert.Equal("20", game.Rig.LevelView.InputSystem.hintPrice!.Text);
        }
        else
        {
            // Nothing is expected to arrive, so there is no condition to wait on; half a second of
            // play gives an unwanted hint message time to show up.
            game.Advance(System.TimeSpan.FromMilliseconds(500));
            Assert.Null(game.Last("game.hint"));
            Assert.Contains(typeof(ShopPopup), game.Rig.Match.Popups.Shown);
            Assert.Equal(coins, game.Coins(id));
            Assert.Empty(help.Hints.Effects);
        }
    }

    [Fact]
    public async Task Paying_for_misses_with_too_few_coins_on_the_account_opens_the_shop_for_the_missing_coins()
    {
        using var game = await LocalBackendGame.StartAsync(Level, "poor");
        using var help = new HelpRig(game.Rig);
        var id = game.Backend.UserID;
        game.Server.Accounts.Set(id, "coins", 10);
        PlayUntilPictureOpen(game);
        // The local balance is stale: it believes in 40 coins, the account holds 10.
        help.LocalCoins(40);
        var penalty = new PenaltyPopup();
        PenaltyPopupView view = null!;
        game.Rig.Match.Host.OnMain(() =>
        {
            view = PenaltyPopupView.Build(game.Rig.Ui.CreateCanvas("Popups", 10, new System.Numerics.Vector2(1080, 1920)).Owner);
            var widget = view.Owner.GetComponent<Engine.UI.Popup>()!;
            penalty.Init(view, widget, []);
            widget.Show(animated: false);
            // Registered as open by hand, since the popup is built here directly instead of being
            // shown through the popup service.
            game.Rig.Match.Popups.Open[typeof(PenaltyPopup)] = penalty;
        });
        game.Rig.Match.Host.OnMain(view.payButton!.Press);
        Assert.True(game.Pump(() => game.Rig.Match.Popups.Shown.Contains(typeof(ShopPopup))), "no shop");
        // Shown and ShownArgs run in parallel, so the index of the latest shop entry finds its
        // arguments.
        var args = game.Rig.Match.Popups.ShownArgs[game.Rig.Match.Popups.Shown.LastIndexOf(typeof(ShopPopup))]!;
        // The shortfall is counted from the account's 10 coins; the local 40 would have given a
        // different figure.
        Assert.Equal(20, args[2]);
        Assert.Equal("LevelPayMiss", Game.Player.Data.AnalyticsLocation.Location);
        Assert.Equal(10, game.Coins(id));
        // The refused payment leaves the penalty open with its exit button usable, and the account
        // untouched.
        Assert.True(penalty.IsVisible);
        Assert.True(view.exitButton!.Interactable);
    }
}
