/*
 * Opens one reward window, picked by name, on a container whose player data is made in memory.
 * Show sets preferences, art and text first, then builds the canvases and the container, and posts
 * the opening of the window to the main thread. Sample creates the data: logic nodes that rest on
 * a table filled from the package's file and from SampleTables, plus badges and daily rewards.
 * SampleData and NoContext stand where the windows expect the player's data and the backend. The
 * art hook and its picture files are static, so they outlast a single Show.
 */
using System.Numerics;
using Backend.Client;
using Backend.Data;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Framework.Container;
using Game.Api;
using Game.Player.Data;
using Game.Rewards;
using Game.Rewards.Chests;
using Game.Rewards.Collections;
using Game.Rewards.Tasks;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using UserBadge = Game.Api.UserBadge;

namespace App.Gallery;

/// <summary>
/// The reward windows over the background with sample player data and no backend, for eyes and screenshots:
/// the daily tasks on day 3, an episode chest of 60 coins, the golden, mystic and winner chests, the
/// collections with set 3 in progress, a collection toast and the tasks' unlock notice. The mouse works the
/// buttons; the back key closes the window.
/// </summary>
internal static class RewardsScreens
{
    /// <summary>
    /// "tasks" has no case in Show and is served by the default, as is an unknown name.
    /// </summary>
    public static readonly string[] Names = ["tasks", "chest", "golden-chest", "keyholder", "mystic-chest", "winner-chest", "collections", "collection-toast", "tasks-unlocked"];

    /// <summary>
    /// Static side of collection set 3. The node ids 1011 to 1015, the counter names and the needed
    /// amounts 3, 3, 4, 4, 5 are repeated in Sample, which gives the player's progress; change them
    /// together.
    /// </summary>
    private const string SampleTables = """
        {"list":[
          {"id":11,"name":"Collection1","nodes":[{"id":1011,"name":"CollectionItem_3_1","vars":[{"type":"counter","name":"CollectionItem_3_1"},{"type":"counter","name":"CollectionItem_3_1_take"}],"checks":[{"type":"counter","name":"CollectionItem_3_1","operator":">=","value":3}],"results":[{"type":"attr","name":"coins","value":120}]}]},
          {"id":12,"name":"Collection2","nodes":[{"id":1012,"name":"CollectionItem_3_2","vars":[{"type":"counter","name":"CollectionItem_3_2"},{"type":"counter","name":"CollectionItem_3_2_take"}],"checks":[{"type":"counter","name":"CollectionItem_3_2","operator":">=","value":3}],"results":[{"type":"attr","name":"coins","value":120}]}]},
          {"id":13,"name":"Collection3","nodes":[{"id":1013,"name":"CollectionItem_3_3","vars":[{"type":"counter","name":"CollectionItem_3_3"},{"type":"counter","name":"CollectionItem_3_3_take"}],"checks":[{"type":"counter","name":"CollectionItem_3_3","operator":">=","value":4}],"results":[{"type":"attr","name":"coins","value":150}]}]},
          {"id":14,"name":"Collection4","nodes":[{"id":1014,"name":"CollectionItem_3_4","vars":[{"type":"counter","name":"CollectionItem_3_4"},{"type":"counter","name":"CollectionItem_3_4_take"}],"checks":[{"type":"counter","name":"CollectionItem_3_4","operator":">=","value":4}],"results":[{"type":"attr","name":"coins","value":150}]}]},
          {"id":15,"name":"Collection5","nodes":[{"id":1015,"name":"CollectionItem_3_5","vars":[{"type":"counter","name":"CollectionItem_3_5"},{"type":"counter","name":"CollectionItem_3_5_take"}],"checks":[{"type":"counter","name":"CollectionItem_3_5","operator":">=","value":5}],"results":[{"type":"attr","name":"coins","value":200}]}]}
        ]}
        """;

    /// <summary>
    /// Player data held in memory. The request methods are empty, so raising a counter or marking a
    /// notice as shown leaves the data as it was.
    /// </summary>
    internal sealed class SampleData : IRewardsUserData
    {
        public int Coins { get; set; } = 1250;
        public int CurrentLevelID => 12;
        public int GameLevelID { get; set; } = 12;
        public bool IsDailyTasksUnlockShown { get; set; } = true;
        public int EpisodeID => 1;
        public IReadOnlyList<Episode>? Episodes { get; set; } = [new Episode { id = 1, stars = 31, keys = 2 }];
        public int MysticChestKey { get; set; } = 3;
        public int WinnerChest { get; set; } = 2;
        public int WinnerChestReplayPrice => 50;
        public int Collection => 11;
        public int TitleCollection { get; set; } = 2;
        public IReadOnlyList<GameVariable>? GameVariables { get; } =
            [new GameVariable { key = "mysticChestKeyCount", val = 3 }, new GameVariable { key = "winnerChestWins", val = 3 }];
        public IReadOnlyList<UserBadge>? UserBadges { get; init; }
        public IReadOnlyDictionary<int, LogicNode>? LogicNodes { get; init; }
        public IReadOnlyDictionary<int, TavrixTableDailyQuestsItem> DailyQuests { get; init; } = new Dictionary<int, TavrixTableDailyQuestsItem>();
        public void LogicVarIncRequest(string name) { }
        public void SetDailyTasksUnlockShown() { }
        public void SetCollectionsUnlockShown() { }
    }

    /// <summary>
    /// Answers for an absent backend: TryGetContext returns false with a null context, while
    /// reading Context throws. The events have empty accessors, so subscribers are dropped and
    /// never called.
    /// </summary>
    private sealed class NoContext : ITavrixContextHolder
    {
        public event Action? ContextInitialized { add { } remove { } }
        public event Action? ContextDisposing { add { } remove { } }
        public event Action<string>? LoggedIn { add { } remove { } }
        public TavrixApiContext Context => throw new InvalidOperationException("the sample screens have no backend");

        public bool TryGetContext(out TavrixApiContext? context)
        {
            context = null;
            return false;
        }
    }

    /// <summary>Day 3 with two of its three items found, the collections with set 3 in progress, 37 sets of badges.</summary>
    internal static SampleData Sample(int badgeSets = 37)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Data");
        var table = new TavrixTable<TavrixTableLogicItem>();
        // First throws InvalidOperationException when no file matches, and a missing folder raises
        // an IOException; both are caught, and the table then holds just the sample entries parsed
        // below.
        try
        {
            using var stream = File.OpenRead(Directory.EnumerateFiles(folder, "*_logic.jsongz").First());
            TavrixTableGZipReader.TryRead(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(), stream);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // Without the package's table the tasks window shows only the coins.
        }

        // Goes into the same items as the package's table, so the five collections are there with
        // or without the file.
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(), SampleTables);
        // The items were filled by hand and not by the table's own loading, so the flag is set by
        // hand as well.
        table.Loaded = true;
        // Joins the id and a ready JSON array into one object. The vars text is inserted as it is,
        // so it must be valid JSON; the table goes along to supply the static side of the node.
        LogicNode Node(int id, string vars) => new(TavrixObject.FromJSONString("{\"id\":" + id + ",\"vars\":" + vars + "}"), table);
        // Items 7 and 8 stand at 1 of 1 and item 9 at 0, which makes two of three found;
        // TaskItemTake at 0 leaves the reward untaken.
        var nodes = new Dictionary<int, LogicNode>
        {
            [17] = Node(17, "[{\"type\":\"counter\",\"name\":\"TaskItemIcon7\",\"value\":1,\"maxValue\":1},{\"type\":\"counter\",\"name\":\"TaskItemIcon8\",\"value\":1,\"maxValue\":1},{\"type\":\"counter\",\"name\":\"TaskItemIcon9\",\"value\":0,\"maxValue\":1},{\"type\":\"counter\",\"name\":\"TaskItemTake\",\"value\":0,\"maxValue\":1},{\"type\":\"timer\",\"name\":\"\",\"value\":30125,\"maxValue\":86400}]"),
        };
        // The package's chest trees: the mystic chest waiting out its countdown, the winner chest gathering wins.
        nodes[401] = Node(401, "[{\"type\":\"timeout\",\"name\":\"\",\"value\":5400,\"maxValue\":43200}]");
        // Two of three wins, so the chest is one win short.
        nodes[301] = Node(301, "[{\"type\":\"counter\",\"name\":\"winnerChestWins\",\"value\":2,\"maxValue\":3}]");
        // Set against the needs below this gives 3/3, 1/3, 4/4, 2/4 and 5/5: three finished
        // collections and two in progress.
        int[] found = [3, 1, 4, 2, 5];
        int[] need = [3, 3, 4, 4, 5];
        // Index 0 makes node 1011 with CollectionItem_3_1, and so on up to 1015. The "_take"
        // counters stay at 0, so the finished ones can still be claimed.
        for (var i = 0; i < 5; i++)
            nodes[1011 + i] = Node(1011 + i, $"[{{\"type\":\"counter\",\"name\":\"CollectionItem_3_{i + 1}\",\"value\":{found[i]},\"maxValue\":{need[i]}}},{{\"type\":\"counter\",\"name\":\"CollectionItem_3_{i + 1}_take\",\"value\":0,\"maxValue\":1}}]");
        var badges = new List<UserBadge>();
        // Five badges a set, numbered from 1: b = 7 becomes id 8, "CollectionItem_2_3". The first
        // ten have level 1, which completes sets 1 and 2; set 3 starts at b = 10 with level 0. The
        // default of 37 sets makes 185 badges, and 0 gives an empty list.
        for (var b = 0; b < badgeSets * 5; b++)
            badges.Add(new UserBadge { id = b + 1, stringID = "CollectionItem_" + (b / 5 + 1) + "_" + (b % 5 + 1), level = b < 10 ? 1 : 0 });
        var quests = new Dictionary<int, TavrixTableDailyQuestsItem>();
        // Day 3 pays 70 and 140, day 30 pays 340 and 680.
        for (var d = 1; d <= 30; d++) quests[d] = new TavrixTableDailyQuestsItem { reward = 40 + 10 * d, reward2 = 80 + 20 * d };
        return new SampleData { LogicNodes = nodes, UserBadges = badges, DailyQuests = quests };
    }

    // Drawn once a process: every screen built in it shares the same pictures.
    private static readonly Lazy<Dictionary<string, byte[]>> s_files =
        new(() => ContentArt.Rewards.RewardsBundle.Files().ToDictionary(f => f.Key, f => f.Bytes, StringComparer.Ordinal));

    /// <summary>The bundles' art drawn on demand: collection items, task pictures and chests by their keys.</summary>
    internal static void UseDrawnArt()
    {
        // Copies the Lazy itself, so no picture is drawn until a window first asks for a sprite.
        var files = s_files;
        // Belongs to this call: calling UseDrawnArt again installs a new hook with an empty cache.
        var sprites = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        RewardArt.Sprite = name =>
        {
            // A null counts as a cached answer, so a name without a picture is not looked up
            // again.
            if (sprites.TryGetValue(name, out var cached)) return cached;
            Sprite? sprite = null;
            if (files.Value.TryGetValue(name, out var bytes))
            {
                try
                {
                    sprite = Sprite.Create(new Texture(Engine.Assets.ImageDecoder.Decode(bytes), name));
                }
                catch (Exception e) when (e is InvalidDataException or NotSupportedException)
                {
                    // A picture that can't be decoded becomes a missing sprite, and the window
                    // still opens.
                    sprite = null;
                }
            }

            sprites[name] = sprite;
            return sprite;
        };
    }

    public static void Show(EngineHost host, bool withWindow, string screen)
    {
        if (withWindow) RaylibUiRenderer.Attach(host);
        host.Renderers.ClearColor = new Engine.Rendering.Color(Palette.BackgroundTop.R8, Palette.BackgroundTop.G8, Palette.BackgroundTop.B8);
        Prefs.UpdatePrefs();
        host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        host.Preferences.SetString(Prefs.LOCALE, ScreensScene.Language);
        // Installed before any window exists, so that sprites asked for while one is being built
        // come from here.
        UseDrawnArt();
        ScreensScene.UseTextTable();

        var ui = UiSystem.Of(host);
        var lobby = ui.CreateCanvas("Lobby", 0, GalleryScene.Reference, 0.5f);
        UiFactory.Backdrop(lobby.Owner);
        UiFactory.LightText(lobby.Owner, "Title", "<b>Wisp Revel</b>", TextStyles.Title, new Vector2(1000, 80), new Vector2(0, 760));
        var popups = ui.CreateCanvas("Popups", 10, GalleryScene.Reference, 0.5f);

        var data = Sample();
        // Breaks a circle: the container needs a popup factory to register, and the real factory
        // needs the finished container. The proxy is registered first and gets its Inner once the
        // factory exists, which must happen before a popup is asked for through it.
        var proxy = new LateBoundPopupFactory();
        var builder = new DIService();
        builder.RegisterInstance<IRewardsUserData>(data);
        builder.RegisterInstance(new GameStateService());
        builder.RegisterInstance<IPopupFactoryService>(proxy);
        builder.RegisterInstance<ITavrixContextHolder>(new NoContext());
        // The parent is passed as a function, so it is looked up when a popup needs it.
        RewardsRegistration.RegisterPopups(builder, () => popups.Owner);
        var container = builder.GenerateContainer(false);
        container.Host = host;
        var factory = new PopupFactoryService(container, new GameStateService(), null);
        proxy.Inner = factory;

        // Posted and not called directly, so the window opens from the main thread's queue after
        // the setup.
        host.MainThread.Post(() =>
        {
            switch (screen)
            {
                case "chest":
                    factory.ShowPopup<ChestPopup>(60);
                    break;
                case "keyholder":
                    factory.ShowPopup<KeyholderPopup>(KeyholderPopup.CLICK_STRING);
                    break;
                case "golden-chest":
                    factory.ShowPopup<GoldenChestPopup>(100);
                    break;
                case "mystic-chest":
                    // No backend answers here, so the reward of 150 is handed over directly;
                    // ShowPopup may return null, in which case nothing is handed over.
                    factory.ShowPopup<MysticChestPopup>(null!, null!)?.OnReward(150);
                    break;
                case "winner-chest":
                    data.WinnerChest = 2;
                    factory.ShowPopup<WinnerChestPopup>(null!, WinnerChestPopup.Replay);
                    break;
                case "collections":
                    factory.ShowPopup<CollectionsPopup>();
                    break;
                case "collection-toast":
                    factory.ShowPopup<CollectionsCorePopup>(2, 3, "CollectionItem_3_2");
                    break;
                case "tasks-unlocked":
                    factory.ShowPopup<UnlockTasksPopup>();
                    break;
                default:
                    // Stays the default, so a mistyped screen name opens the tasks window and
                    // raises no error.
                    factory.ShowPopup<TasksPopup>();
                    break;
            }
        });
        host.Quitting += () =>
        {
            // Counted before the factory is disposed, while the open window's labels can still be
            // found.
            var missing = host.Scenes.FindComponents<Label>().Sum(l => l.Layout.MissingGlyphs);
            Console.WriteLine($"screens missing glyphs: {missing}");
            factory.Dispose();
        };
    }
}
