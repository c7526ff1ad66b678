/*
 * Measures one click on a coin button through to the shop popup's first rendered frame. Setup
 * builds two canvases, a container with the popups' dependencies and a button whose press shows
 * ShopPopup, then rehearses opening and closing. OpenShop presses at the button's position, runs a
 * frame and renders; CloseShop undoes it by hiding the popup, releasing the pointer and running
 * two frames. The two must alternate, since the open popup and the held pointer carry over between
 * them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Backend.Data;
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Framework.Container;
using Game.Api;
using Game.Player;
using Game.Player.Data;
using Game.Player.Offers;
using Game.Player.Shop;
using Game.Shell.Popups;
using Game.Shell.Startup;

namespace Benchmarks;

/// <summary>
/// Opening the coin shop from a click on the lobby's coin button to its first drawn frame: the popup
/// system resolves the popup, builds its view in code, fills it, and the frame is laid out and drawn
/// (to a renderer that draws nothing, so the UI's own cost is measured).
/// </summary>
// One open per iteration (the shop closes between them): many short iterations instead of a few.
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
[MemoryDiagnoser]
public class ShopOpenBenchmarks
{
    private EngineHost _host = null!;
    private UiSystem _ui = null!;
    private PopupFactoryService _factory = null!;
    private NullRenderer _renderer = null!;
    private Vector2 _buttonAt;

    /// <summary>
    /// Replies within the call, has no nodes and reports a constant time, so the daily bonus data
    /// is the same on each run.
    /// </summary>
    private sealed class NoLogic : IDailyBonusLogic
    {
        public IReadOnlyDictionary<int, LogicNode>? Nodes => null;
        public long UnixNow => 1_800_000_000;
        public void GetLogic(Action<string> answered) => answered("ok");
    }

    private sealed class Player : IEconomyUserData
    {
        public bool IsAttributesReceived => true;
        public long UserId => 1001;
        public int Coins => 1250;
        public int Vip => 0;
        public int NumPayments => 0;
        public int GameLevelID => 5;
        public int Level => 5;
        public int Exp => 0;
        public int OfferID { get; set; }
        public int OfferTS { get; set; }
        public int AvatarID => 1;
        public int LastLoginTS => 0;
        public int TimeoutPayPrice => 50;
        public int LoseTimeout => 0;
        public int CurrentHintPrice => 10;
        public IReadOnlyList<int> WinnerChestReplayPrice => [20, 40];
        public int WinnerChest => 0;
        public string UserName => "Player";
        public string? SocialPhotoUrl => null;
        public string? SocialFirstName => null;
        public bool IsLevelUp { get; set; }
        public (int Level, int Coins) LevelUpData => default;

        public int CurrentEpisodeKeys => 0;

        public int LevelReward(int level) => 0;
        public MoneyboxInfo Moneybox { get; } = new();
        public IReadOnlyList<GameVariable> GameVars => [];
        public void SetUserAvatar(int avatarId) { }
        public void SetUserName(string name) { }
        public void SetPerfectionUnlockShown() { }
        public void PayTimeout() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _ui = UiSystem.Of(_host);
        _ui.ScreenSize = new Vector2(1080, 1920);
        var lobby = _ui.CreateCanvas("Lobby", 0, new Vector2(1080, 1920), 0.5f);
        var popups = _ui.CreateCanvas("Popups", 10, new Vector2(1080, 1920), 0.5f);
        _renderer = new NullRenderer();

        // OfferService and the popups take a popup factory that cannot exist until the container
        // is built. They get this proxy, and its Inner is set once the real factory is made, so no
        // popup may be shown before then.
        var proxy = new LateBoundPopupFactory();
        var config = new AppConfig();
        var player = new Player();
        var builder = new DIService();
        builder.RegisterInstance<IEconomyUserData>(player);
        builder.RegisterInstance<IPopupFactoryService>(proxy);
        builder.RegisterInstance(config);
        builder.RegisterInstance(new ShopItemValuesDatabaseService(config));
        builder.RegisterInstance<IOfferService>(new OfferService(player, config, proxy));
        builder.RegisterInstance<IDailyBonusLogic>(new NoLogic());
        PlayerRegistration.RegisterPopups(builder, () => popups.Owner);
        Game.Shell.ShellRegistration.RegisterPopups(builder, () => popups.Owner);
        var container = builder.GenerateContainer(false);
        container.Host = _host;
        _factory = new PopupFactoryService(container, new GameStateService(), null);
        proxy.Inner = _factory;

        var button = lobby.Owner.CreateUiChild("CoinButton");
        button.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 860), new Vector2(300, 100));
        button.AddComponent<Image>();
        // Listens for pointer down, so the press alone opens the shop and OpenShop needs no
        // release.
        button.AddComponent<Button>().OnPointerDownEvent.AddListener(() => _factory.ShowPopup<ShopPopup>());
        _host.RunFrame();
        // The canvas and the screen are both 1080 by 1920, so the button's offset of (300, 860)
        // from the centre (540, 960) gives the screen position (840, 1820). A change to the
        // button's placement must be repeated here, or the press can miss it.
        _buttonAt = new Vector2(540 + 300, 960 + 860); // y up
        // Thirty full cycles warm the code up and check both directions, so a click or close that
        // does nothing stops the run instead of yielding a meaningless timing.
        for (var i = 0; i < 30; i++)
        {
            OpenShop();
            if (!IsShopOpen)
                throw new InvalidOperationException("The click did not open the shop.");
            CloseShop();
            if (IsShopOpen)
                throw new InvalidOperationException("The shop did not close.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _factory.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Serves both the rehearsal and the end of each iteration. The release matters because
    /// OpenShop leaves the pointer down and the next press has to be a new one; with no shop open,
    /// the release and the frames still run.
    /// </summary>
    [IterationCleanup]
    public void CloseShop()
    {
        if (_factory.TryGetPopup<ShopPopup>(out var shop))
            shop!.HideInstantly();
        _ui.Input.Release(_buttonAt);
        _host.RunFrame();
        _host.RunFrame();
    }

    [Benchmark]
    public void OpenShop()
    {
        _ui.Input.Press(_buttonAt);
        _host.RunFrame();
        _ui.Render(_renderer);
    }

    /// <summary>A check for a dry run: the click opened the shop.</summary>
    public bool IsShopOpen => _factory.IsPopupOpened<ShopPopup>();
}
