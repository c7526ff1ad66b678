/*
 * Builds a level view on a headless host and times one frame of it: RunFrame, then
 * UiSystem.Render. The nested fakes give LevelViewService one fixed image pair and inert popups,
 * backend and scenes, so nothing is loaded or sent. Setup builds the scene inside the host's Run,
 * then plays 120 untimed frames to let it settle. Every operation advances that same scene, so its
 * state carries over from one measured frame to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Game.Api;
using Game.Match;
using Game.Match.Environment;
using Game.Match.Pictures;
using Game.Shell.Popups;
using Game.Shell.Util;

namespace Benchmarks;

/// <summary>
/// One headless frame of the game scene: both pictures through their render targets, 20 outlines
/// (ten differences on each picture), four player panels and a running particle burst, drawn to a
/// renderer that draws nothing, so the scene's own CPU cost is measured.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class GameSceneBenchmarks
{
    private EngineHost _host = null!;
    private UiSystem _ui = null!;
    private NullRenderer _renderer = null!;

    private sealed class OnePair : IImagesDataLoader
    {
        /// <summary>
        /// Built once with the loader, so each read returns the same pair with its ten differences
        /// and two textures.
        /// </summary>
        public CurrentImagePairDataModel? CurrentImagePair { get; } = Pair();
        public VersionModel VersionModel { get; } = new();
        public IReadOnlyList<string>? BalanceUrls => null;
        public int BalanceURLIndex => 0;
        public void StartLoadingImagesData(TavrixTableGameLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
        public void StartLoadingBattleRoyaleImagesData(TavrixTableRoyalBattleLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
        public int GetNextImageId(int currentImageId, int diffCount, bool isHardImage) => currentImageId + 1;
        /// <summary>
        /// Calls back at once and ignores the other arguments, because the pair is already
        /// complete; code waiting for level data continues on the same stack.
        /// </summary>
        public void AssignCurrentLevelData(int imageId, int diffAmount, int imagePairsAmount, Action? callback, SourceType sourceType) => callback?.Invoke();
        public void Dispose() { }

        private static CurrentImagePairDataModel Pair()
        {
            var pair = new CurrentImagePairDataModel { ImageId = 1, DiffAmount = 10, ImagePairsAmount = 2 };
            for (var i = 0; i < 10; i++)
            {
                // Remainder and integer division lay the ten differences out in two rows of five:
                // i = 7 is column 2, row 1, so x = 50 + 360 = 410 and y = 60 + 300 = 360. The
                // furthest edges, 770 + 90 = 860 and 360 + 90 = 450, stay inside the 1024 by 768
                // textures.
                float x = 50 + i % 5 * 180, y = 60 + i / 5 * 300;
                // The path is an octagon, a 90-unit square with 30 cut off each corner, written as
                // x, y pairs in picture coordinates and not relative to the box. It has 16 numbers
                // for 8 points, and length counts the points.
                pair.ImageDiffsData.Add(new PictureDataModel { x = x, y = y, width = 90, height = 90, length = 8,
                    path = [x + 30, y, x + 60, y, x + 90, y + 30, x + 90, y + 60, x + 60, y + 90, x + 30, y + 90, x, y + 60, x, y + 30] });
            }

            pair.Textures[0] = new Texture(1024, 768);
            pair.Textures[1] = new Texture(1024, 768);
            return pair;
        }
    }

    private sealed class NoScenes : IMatchScenes
    {
        public bool IsOnStartScene() => false;
        public bool IsOnIntermediateScene() => false;
        public bool IsOnMainScene() => false;
        public bool IsOnGameScene() => true;
        public void LoadAsyncScene(string sceneName, bool silence, Action? callback) { }
        public double TimeSinceSceneLoad => 0;
    }

    private sealed class NoPopups : IPopupFactoryService
    {
        public T? ShowPopup<T>(params object[]? args) where T : class, IPopupService => null;
        public void AddPopupToQueue<T>(Action<T>? callback, params object[]? args) where T : class, IPopupService { }
        public bool IsPopupInQueue<T>() where T : class, IPopupService => false;
        public bool IsPopupVisible<T>() where T : class, IPopupService => false;
        public bool IsPopupOpened<T>() where T : class, IPopupService => false;
        public bool TryGetPopup<T>(out T? popup) where T : class, IPopupService { popup = null; return false; }
        public Queue<PopupFactoryService.PopupQueueItem> PopupQueue { get; } = new();
        public void StartPopupQueue() { }
        public bool IsQueueEmpty() => true;
        public bool IsPopupCanvasEmpty() => true;
    }

    private sealed class NoBackend : IMatchBackend
    {
        public TavrixApiModuleRoom? Room => null;
        public TavrixApiModuleMatchmaking? Matchmaking => null;
        public int UserID => 1;
        /// <summary>
        /// Not being in a room agrees with Room being null, while tables and attributes report
        /// ready so that code gated on them goes ahead.
        /// </summary>
        public bool RoomJoined => false;
        public bool TablesLoaded => true;
        public bool AttributesInitialized => true;
        public void DisposeRoomRequests() { }
        public void Disconnect() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _ui = UiSystem.Of(_host);
        // Set before the canvas is created, and to the same 1080 by 1920 that the canvas is given.
        _ui.ScreenSize = new Vector2(1080, 1920);
        _renderer = new NullRenderer();
        _host.Run(() =>
        {
            var canvas = _ui.CreateCanvas("Game", 0, new Vector2(1080, 1920));
            var view = LevelView.Build(canvas.Owner);
            var pictures = new LevelViewService(new OnePair(), new NoPopups(), new NoBackend(), new NoScenes()) { Host = _host };
            // The order matters: the service needs the view before InitMarks can set up marks in
            // it, and MarkPrefabs is read only after that.
            pictures.Construct(view);
            pictures.InitMarks(1, GameMode.Classic, false);
            // Every mark gets its found event up front, so frames are measured with all outlines
            // in place and not at some point midway through a game.
            foreach (var mark in pictures.MarkPrefabs) mark.Init(new MarkFoundEvent(mark.index, new Color(0, 1, 0, 1)));
            for (var i = 0; i < 4; i++)
            {
                // The prefab members are delegates that take a parent and return a new element.
                // The slot lists made below must be added to slotsList by hand, two for each of
                // the four panels.
                var panel = view.userPrefab!(view.usersParent!);
                panel.UserPoints = 10 * i;
                for (var r = 0; r < 2; r++) panel.slotsList.Add(panel.SlotsListPrefab!(panel.SlotsParent!));
            }

            var fx = view.effectsCanvas!.CreateUiChild("Particles");
            fx.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
            var particles = fx.AddComponent<ParticleSystem>();
            // A looping emitter does not run out however many frames the benchmark plays; a burst
            // that ended would make later frames cheaper than earlier ones.
            particles.Looping = true;
            particles.RateOverTime = 60;
            particles.Play();
            return Task.CompletedTask;
        });
        // Goes through Frame and not RunFrame alone, so that first-time rendering work is also
        // done before timing starts.
        for (var i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Frame()
    {
        // Updating comes first so that Render draws the state this frame produced; the other way
        // round it would draw the previous frame's.
        _host.RunFrame();
        _ui.Render(_renderer);
    }

    [Benchmark]
    public void GameSceneFrame() => Frame();
}
