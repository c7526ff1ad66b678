/*
 * Measures one pointer press and the frame that answers it. StartRound constructs a Round, which
 * wires the match services to a headless host, feeds them a made-up room answer, pumps frames
 * until the picture is up and makes a first find. TapToMarkDrawn then presses a point worked out
 * beforehand, and EndRound checks for the mark and disposes the round. The nested Pair supplies
 * picture data without loading, and the tap points are computed from its fixed geometry.
 */
using System.Numerics;
using Backend.Client;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Storage;
using Engine.UI;
using Engine.UI.Text;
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

namespace Benchmarks;

/// <summary>
/// A tap on a difference, from the pointer's press through the engine's input to the mark drawn: the
/// press and one headless frame of the whole game scene (round services, picture view, judge, panels).
/// Every iteration plays on a freshly started round with one difference already found, so each
/// measured tap is a new find in a running round.
/// </summary>
[MemoryDiagnoser]
[IterationCount(30)]
[WarmupCount(3)]
[InvocationCount(1)]
public class TapBenchmarks
{
    private Round? _round;

    /// <summary>
    /// The round is rebuilt before every tap, because a difference already found would not be a new
    /// find. With an invocation count of one, an iteration is exactly one tap.
    /// </summary>
    [IterationSetup]
    public void StartRound() => _round = new Round();

    [IterationCleanup]
    public void EndRound()
    {
        // Index 2 is the difference Tap aims at. Without this check, a tap that missed would pass
        // as a fast result.
        if (_round is { } round && !round.View.MarkPrefabs[2].IsClicked) throw new InvalidOperationException("The tap drew no mark in its frame");
        _round?.Dispose();
        _round = null;
    }

    [Benchmark]
    public void TapToMarkDrawn() => _round!.Tap();

    /// <summary>The game scene's round services on a headless host, with a classic room of three players joined.</summary>
    private sealed class Round : IDisposable
    {
        private readonly string _root = Path.Combine(Path.GetTempPath(), "wr-bench-tap-" + Guid.NewGuid().ToString("N"));
        private readonly EngineHost _host;
        private readonly UiSystem _ui;
        private readonly NullRenderer _renderer = new();
        private readonly RoomService _room;
        private readonly OfflineRequestService _offline;
        private readonly LevelService _level;
        private readonly DifferenceCheckService _judge;
        private readonly GameRoomService _loop;
        private readonly CurtainsService _curtains = new();
        private readonly Pair _pair = new();
        private LevelView _view = null!;
        private Vector2 _target;

        public Round()
        {
            _host = new EngineHost(new EngineHostOptions { Folders = AppFolders.UnderRoot(_root) });
            _host.Preferences.SetInt(Prefs.TUTORIAL, 4);
            var backend = new BenchMatchBackend();
            var userData = new BenchMatchUserData([new GameVariable { key = "game.numImages5", val = 100 }]);
            var scenes = new BenchGameScene();
            var tables = new BenchMatchTables(new() { id = 12, diffAmount = 5, imagesAmount = 2, playerAmount = 3, imagesCount = 6, missWarnings = 2 });
            var popups = new BenchPopups();
            var analytics = new NoMatchAnalytics();
            var states = new RoomStatesService();
            var gameState = new GameStateService();
            // The services are built in dependency order: the level service takes the room,
            // offline and view services, the judge also takes the level service, and the loop
            // takes all of these except the judge.
            _room = new RoomService(userData, _pair, tables, gameState, popups, analytics, _curtains, scenes, states, backend) { Host = _host };
            _offline = new OfflineRequestService(backend) { Host = _host };
            View = new LevelViewService(_pair, popups, backend, scenes) { Host = _host };
            _level = new LevelService(_pair, userData, popups, tables, gameState, _offline, View, analytics, _room, backend, scenes)
            {
                Host = _host, RemoveLosersDelayMilliseconds = 0,
            };
            _judge = new DifferenceCheckService(_level, _room, _pair, _offline, View, analytics, states, popups, backend) { Host = _host };
            _loop = new GameRoomService(View, _level, _pair, _room, tables, analytics, new AppConfig(), gameState, states, _offline, popups, _curtains,
                userData, backend, scenes);
            _ui = UiSystem.Of(_host);
            OnMain(() =>
            {
                _ui.ReadHostInput = false;
                _ui.ScreenSize = new Vector2(1080, 1920);
                var canvas = _ui.CreateCanvas("GameCanvas", 0, new Vector2(1080, 1920));
                _view = LevelView.Build(canvas.Owner);
                View.Construct(_view);
                _level.Construct(_view);
                _judge.Construct(_view);
                _loop.Construct(_view);
                _room.SetMatchStarted();
                // The answer has to agree with the stubs above: level row 12 is the row in the
                // tables, the three users match playerAmount 3, and imagesAmount is 2 in both.
                EventDispatcher.Dispatch(new ServerResponseEvent(TavrixObject.FromJSONString(
                    """{"actionID":"game.join","state":"game","imageIndex":1,"imageID":3,"round":1,"rounds":3,"imagesAmount":2,"subtype":"","levelRow":{"id":12},"users":[{"id":"1024","name":"me","maxMisses":6},{"id":"7","name":"bot"},{"id":"8","name":"bot2"}]}"""),
                    "room.join", "ok"));
                EventDispatcher.Dispatch(new SceneLoadedEvent(3));
            });
            for (var i = 0; i < 120; i++) Frame();
            if (!_level.IsLevelInited || View.MarkPrefabs.Count == 0) throw new InvalidOperationException("The round did not start");
            // One find before the measured one, its star flight and effects played out: the measured tap is a find in a running round.
            var first = ScreenOf(CentreOf(0));
            _ui.Input.Press(first);
            Frame();
            _ui.Input.Release(first);
            for (var i = 0; i < 150; i++) Frame();
            if (!View.MarkPrefabs[0].IsClicked) throw new InvalidOperationException("The first tap found nothing");
            // Difference 2 is still open, as the first find took 0. Computing the point here keeps
            // the geometry work out of the measured tap.
            _target = ScreenOf(CentreOf(2));
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        public LevelViewService View { get; }

        /// <summary>
        /// Sends a press without a release: the mark has to show within the one frame that follows,
        /// and the round is disposed afterwards.
        /// </summary>
        public void Tap()
        {
            _ui.Input.Press(_target);
            Frame();
        }

        private void Frame()
        {
            _host.RunFrame();
            _ui.Render(_renderer);
        }

        /// <summary>
        /// Posts the action to the main thread and pumps the host until it has run. The flag is set
        /// after the action returns, so the condition cannot hold halfway through.
        /// </summary>
        private void OnMain(Action action)
        {
            var done = false;
            _host.MainThread.Post(() =>
            {
                action();
                done = true;
            });
            _host.RunUntil(() => done, 100);
        }

        /// <summary>
        /// Needs an assigned pair, so call it after the round has started. Difference 2 starts at
        /// (340, 60) and is 80 wide and high, so the centre handed to the conversion is (380, 100).
        /// </summary>
        private Vector2 CentreOf(int diff)
        {
            var d = _pair.CurrentImagePair!.ImageDiffsData[diff];
            return PictureGeometry.ToPicture(d.x + d.width / 2, d.y + d.height / 2, Pair.Width, Pair.Height);
        }

        /// <summary>The screen point over a point of the second picture.</summary>
        private Vector2 ScreenOf(Vector2 picture)
        {
            // The second picture sits in different objects in the vertical and horizontal layouts.
            // The point is scaled and shifted by the picture's container, then taken through the
            // outer rectangle to the screen. The X scale serves both axes, so the container must
            // be scaled evenly.
            var input = _view.InputSystem;
            var raw = input.isVertical ? input.verticalImage2! : input.horizontalImage2!;
            var container = input.isVertical ? input.secondVerticalPic! : input.secondHorizontalPic!;
            return raw.Owner.Rect().TransformPoint(container.LocalPosition + picture * container.LocalScale.X);
        }

        public void Dispose()
        {
            // Services go in the reverse of their construction, so none outlives one it was given,
            // and the host follows them. The folder is deleted last; an IOException there is
            // ignored, since a leftover temp folder does not affect the measurement.
            _loop.Dispose();
            _judge.Dispose();
            _level.Dispose();
            View.Dispose();
            _offline.Dispose();
            _room.Dispose();
            _curtains.Dispose();
            _host.Dispose();
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }

    /// <summary>A portrait pair of five square differences, current at once.</summary>
    private sealed class Pair : IImagesDataLoader
    {
        public const int Width = 600, Height = 800;

        public CurrentImagePairDataModel? CurrentImagePair { get; private set; }
        public VersionModel VersionModel { get; } = new() { version = 1 };
        public IReadOnlyList<string>? BalanceUrls => null;
        public int BalanceURLIndex => 0;
        public void StartLoadingImagesData(TavrixTableGameLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
        public void StartLoadingBattleRoyaleImagesData(TavrixTableRoyalBattleLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
        public int GetNextImageId(int currentImageId, int diffCount, bool isHardImage) => currentImageId + 1;
        public void Dispose() { }

        /// <summary>
        /// Completes within the call: the pair is set before the callback runs, so the callback can
        /// read CurrentImagePair. The count passed in is ignored in favour of five.
        /// </summary>
        public void AssignCurrentLevelData(int imageId, int diffAmount, int imagePairsAmount, Action? callback, SourceType sourceType)
        {
            var pair = new CurrentImagePairDataModel { ImageId = imageId, DiffAmount = 5, ImagePairsAmount = imagePairsAmount, IsLoaded = true };
            for (var i = 0; i < 5; i++)
            {
                // Four boxes fill a row, 150 apart, and the fifth starts a second row: index 2
                // gives (340, 60), index 4 gives (40, 210). The path holds the corners as x, y
                // pairs, so length 4 counts points, not numbers.
                float x = 40 + i % 4 * (Width / 4f), y = 60 + i / 4 * 150f;
                pair.ImageDiffsData.Add(new PictureDataModel { x = x, y = y, width = 80, height = 80, length = 4, path = [x, y, x + 80, y, x + 80, y + 80, x, y + 80] });
            }

            pair.Textures[0] = new Texture(Width, Height);
            pair.Textures[1] = new Texture(Width, Height);
            CurrentImagePair = pair;
            callback?.Invoke();
        }
    }

}
