/*
 * Measures how long the match services take to rebuild a round after the connection drops. Setup
 * wires the services to one shared level view, prepares a join message and a text of cached
 * clicks, and restores once. Each run then replays the disconnect, the cached text, the join and
 * the scene load on the main thread, and steps frames until the level reports itself ready.
 * PairOfTen supplies the picture pair from memory, so no download takes part.
 */
using System.Numerics;
using Backend.Client;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Storage;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Match;
using Game.Match.Environment;
using Game.Match.Pictures;
using Game.Match.Requests;
using Game.Match.Rooms;
using Game.Player.Data;
using Game.Shell;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Shell.Util;
using Game.Shell.Widgets;
using PrefKeys = Game.Player.Data.Prefs;

namespace Benchmarks;

/// <summary>
/// A round coming back after a full reconnect: from the "room.join" of a running game (four players,
/// the second picture of a round of ten differences, finds by every player, two hits left in the click
/// cache) to the restored view: fresh panels and slot bar, every find shown again, the cached hits
/// sent again (the pauses between them come after the view is back and are not counted).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class RestoreBenchmarks
{
    private const int Diffs = 10;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-bench-restore-" + Guid.NewGuid().ToString("N"));
    private EngineHost _host = null!;
    private RoomService _room = null!;
    private OfflineRequestService _offline = null!;
    private LevelViewService _view = null!;
    private LevelService _level = null!;
    private GameRoomService _loop = null!;
    private GameStateService _gameState = null!;
    private ServerResponseEvent _join;
    private string _cache = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(_root) });
        var ui = UiSystem.Of(_host);
        ui.ScreenSize = new Vector2(1080, 1920);
        var backend = new BenchMatchBackend();
        var userData = new BenchMatchUserData([]);
        var scenes = new BenchGameScene();
        var popups = new BenchPopups();
        var tables = new BenchMatchTables(new() { id = 12, diffAmount = Diffs, imagesAmount = 2, playerAmount = 4, missWarnings = 3 });
        var pairs = new PairOfTen();
        var analytics = new NoMatchAnalytics();
        _gameState = new GameStateService();
        var states = new RoomStatesService();
        var curtains = new CurtainsService();
        _room = new RoomService(userData, pairs, tables, _gameState, popups, analytics, curtains, scenes, states, backend) { Host = _host };
        _offline = new OfflineRequestService(backend) { Host = _host };
        _view = new LevelViewService(pairs, popups, backend, scenes) { Host = _host };
        _level = new LevelService(pairs, userData, popups, tables, _gameState, _offline, _view, analytics, _room, backend, scenes)
            { Host = _host, RemoveLosersDelayMilliseconds = 0 };
        _loop = new GameRoomService(_view, _level, pairs, _room, tables, analytics, new AppConfig(), _gameState, states, _offline, popups, curtains, userData,
            backend, scenes);
        _host.Run(() =>
        {
            var canvas = ui.CreateCanvas("Game", 0, new Vector2(1080, 1920));
            var levelView = LevelView.Build(canvas.Owner);
            _view.Construct(levelView);
            _level.Construct(levelView);
            _loop.Construct(levelView);
            return Task.CompletedTask;
        });
        _host.Preferences.SetInt(PrefKeys.TUTORIAL, 4);

        // Writes one player's finds as 20 flags, ten for each of the two pictures, so difference d
        // of the second picture sits at index 10 + d. Hits(6, 7, 10) marks two finds on the first
        // picture and one on the second.
        string Hits(params int[] found) => "[" + string.Join(",", Enumerable.Range(0, 2 * Diffs).Select(i => found.Contains(i) ? "true" : "false")) + "]";
        // No index is given to two players. Together they cover 0 to 9, a finished first picture,
        // and 10, 11, 12, 13 and 15, which leaves five of the second picture's ten open.
        var finds = new[] { Hits([.. Enumerable.Range(0, 6), 12, 15]), Hits(6, 7, 10), Hits(8, 11, 13), Hits(9) };
        _join = new ServerResponseEvent(TavrixObject.FromJSONString(
            """{"actionID":"game.join","state":"game","imageIndex":2,"imageID":12,"round":1,"rounds":3,"imagesAmount":2,"subtype":"","levelRow":{"id":12},"users":[""" +
            string.Join(",", Enumerable.Range(0, 4).Select(i =>
                $$"""{"id":"{{1024 + i}}","name":"Player {{i}}","score":{{i * 10}},"misses":{{i}},"maxMisses":9,"avatarID":{{i + 1}},"hits":{{finds[i]}},"isBot":{{(i > 0 ? "true" : "false")}}}""")) +
            "]}"), "room.join", "ok");
        // Covers the second picture's indices 10 to 19. 16 and 17 are Click and appear in no
        // player's finds, so they are the hits still to be sent; 12 and 15 are ClickVer and match
        // finds of player 0 in the join.
        _cache = OfflineRequestService.ToStoredText(Enumerable.Range(10, Diffs).ToDictionary(i => i, i => i is 16 or 17 ? RequestStatus.Click : i is 12 or 15 ? RequestStatus.ClickVer : RequestStatus.Null));
        // One restore before measuring makes Setup fail if the round cannot come back, and builds
        // the picture pair that later runs reuse.
        RestoreAfterReconnect();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        _level.Dispose();
        _view.Dispose();
        _offline.Dispose();
        _room.Dispose();
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark]
    public int RestoreAfterReconnect()
    {
        // On the host's main thread, as the network hands messages to the game: the waits resume there.
        _host.MainThread.Post(() =>
        {
            EventDispatcher.Dispatch(new DisconnectEvent());
            // Written anew on every run, after the disconnect and before the join, so each restore
            // finds the same cached clicks whatever the previous one left in the preferences.
            _host.Preferences.SetString(PrefKeys.CACHED_REQUEST, _cache);
            EventDispatcher.Dispatch(_join);
            EventDispatcher.Dispatch(new SceneLoadedEvent(3));
        });
        // This frame has to run before the flag is read: an earlier restore ended with
        // IsLevelInited true, and the queued events need a frame to take effect.
        _host.RunFrame();
        for (var frames = 0; !_level.IsLevelInited; frames++)
        {
            // Caps the wait, so a restore that never completes ends in an exception instead of an
            // endless loop.
            if (frames > 600) throw new InvalidOperationException("the round was not restored");
            _host.RunFrame();
        }

        return _view.MarkPrefabs.Count(m => m.IsClicked);
    }

    private sealed class PairOfTen : IImagesDataLoader
    {
        public CurrentImagePairDataModel? CurrentImagePair { get; private set; }
        public VersionModel VersionModel { get; } = new();
        public IReadOnlyList<string>? BalanceUrls => null;
        public int BalanceURLIndex => 0;
        public void StartLoadingImagesData(TavrixTableGameLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
        public void StartLoadingBattleRoyaleImagesData(TavrixTableRoyalBattleLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
        public int GetNextImageId(int currentImageId, int diffCount, bool isHardImage) => currentImageId + 1;
        public void Dispose() { }

        /// <summary>
        /// The first call builds the pair and later calls keep the same one whatever image they ask
        /// for, with Diffs differences rather than diffAmount. The callback runs before the method
        /// returns.
        /// </summary>
        public void AssignCurrentLevelData(int imageId, int diffAmount, int imagePairsAmount, Action? callback, SourceType sourceType)
        {
            if (CurrentImagePair is null)
            {
                var pair = new CurrentImagePairDataModel { ImageId = imageId, DiffAmount = Diffs, ImagePairsAmount = imagePairsAmount, IsLoaded = true };
                for (var i = 0; i < Diffs; i++)
                {
                    // Lays the differences out in two rows of five: i = 7 gives x = 50 + 2 * 180 =
                    // 410 and y = 60 + 300 = 360. The path lists the square's four corners, and
                    // the last square ends at 860 by 450, inside the 1024 by 768 texture.
                    float x = 50 + i % 5 * 180, y = 60 + i / 5 * 300;
                    pair.ImageDiffsData.Add(new PictureDataModel { x = x, y = y, width = 90, height = 90, length = 4, path = [x, y, x + 90, y, x + 90, y + 90, x, y + 90] });
                }

                pair.Textures[0] = new Texture(1024, 768);
                pair.Textures[1] = new Texture(1024, 768);
                CurrentImagePair = pair;
            }

            callback?.Invoke();
        }
    }

}
