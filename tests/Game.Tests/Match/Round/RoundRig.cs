/*
 * Builds the game scene's round services around a MatchRig and lets tests act as the server and
 * the player. The constructor prepares pictures, preferences and tables, then creates the services
 * and the view; Start joins a room and dispatches the scene-loaded event that sets the round
 * running. ScreenOf and CentreOf turn a difference index into a screen point for Click. PairImages
 * supplies the pictures synchronously, with differences at computable places, so tests can work
 * out coordinates and mark indices in advance.
 */
using System.Numerics;
using Engine.UI;
using Game.Match;
using Game.Match.Pictures;
using Game.Shell.Startup;
using Game.Shell.Util;
using Framework;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Tests.Match.Round;

/// <summary>The game scene's services over the match rig, with the code-built view on a canvas of a chosen size.</summary>
internal sealed class RoundRig : IDisposable
{
    /// <param name="pictures">Makes the picture loader of the round (the plain <see cref="Pairs"/> when null).</param>
    public RoundRig(Vector2? screen = null, int width = 600, int height = 800, int diffs = 5, Game.Match.Environment.IMatchBackend? backend = null,
        Engine.IHostBackend? window = null, Func<MatchRig, IImagesDataLoader>? pictures = null, Func<MatchRig, Game.Match.Environment.IMatchAnalytics>? analytics = null)
    {
        // Comes before the MatchRig, whose default picture factory returns this property.
        Pairs = new PairImages(width, height, diffs);
        Match = new MatchRig(backend: backend, window: window, pictures: pictures is null ? _ => Pairs : pictures, analytics: analytics);
        // With a custom factory this is another loader than Pairs, and the services then read
        // nothing from Pairs.
        Pictures = Match.Pictures;
        Match.Scenes.Active = "GameScene";
        Match.Prefs.SetInt(PrefKeys.TUTORIAL, 4);
        Match.Tables.Row.missWarnings = 2;
        // Both fields must be set before CreateSceneServices reads them, and they are kept because
        // a scene reload reads them again.
        _screen = screen;
        _window = window;
        CreateSceneServices();
    }

    private readonly Vector2? _screen;
    private readonly Engine.IHostBackend? _window;
    /// <summary>
    /// Kept so that ReloadScene can destroy the old view along with its canvas.
    /// </summary>
    private Engine.UI.Canvas? _canvas;

    /// <summary>
    /// Creation order follows the constructor arguments: Level needs View, Judge needs both, and
    /// Loop needs View and Level. Everything taken from Match outlives a reload, so the room state
    /// carries over to the new services.
    /// </summary>
    private void CreateSceneServices()
    {
        var host = Match.Host.Host;
        View = new LevelViewService(Pictures, Match.Popups, Match.MatchBackend, Match.Scenes, Match.MatchAnalytics) { Host = host };
        // With a zero delay, losers are removed without a wait that tests would have to run
        // through.
        Level = new LevelService(Pictures, Match.UserData, Match.Popups, Match.Tables, Match.GameState, Match.Offline, View, Match.MatchAnalytics, Match.Room,
            Match.MatchBackend, Match.Scenes) { Host = host, RemoveLosersDelayMilliseconds = 0 };
        Judge = new DifferenceCheckService(Level, Match.Room, Pictures, Match.Offline, View, Match.MatchAnalytics, Match.States, Match.Popups, Match.MatchBackend) { Host = host };
        Loop = new GameRoomService(View, Level, Pictures, Match.Room, Match.Tables, Match.MatchAnalytics, new AppConfig(), Match.GameState, Match.States,
            Match.Offline, Match.Popups, Match.Curtains, Match.UserData, Match.MatchBackend, Match.Scenes);
        Match.Host.OnMain(() =>
        {
            var ui = UiSystem.Of(host);
            // Input comes only from the rig's own Press and Release calls, so a real mouse over a
            // test window cannot disturb a click.
            ui.ReadHostInput = false;
            // With a real window the screen size is left to it, and the screen argument has no
            // effect.
            if (_window is null) ui.ScreenSize = _screen ?? new Vector2(1080, 1920);
            _canvas = ui.CreateCanvas("GameCanvas", 0, new Vector2(1080, 1920));
            LevelView = LevelView.Build(_canvas.Owner);
            View.Construct(LevelView);
            Level.Construct(LevelView);
            Judge.Construct(LevelView);
            Loop.Construct(LevelView);
        });
    }

    /// <summary>The game scene goes and comes back, as a full reconnect reloads it: new round services over a new view.</summary>
    public void ReloadScene()
    {
        // Sent before the disposals, while the old services can still react to it. The scene
        // number is the one Start loads.
        Match.Host.OnMain(() => EventDispatcher.Dispatch(new SceneUnloadedEvent(3)));
        // Disposes in reverse order of creation, so no service outlives one that was built on it,
        // and the view's objects go last. No scene-loaded event follows; a caller that wants the
        // routine to run again dispatches it.
        Loop.Dispose();
        Judge.Dispose();
        Level.Dispose();
        View.Dispose();
        Match.Host.OnMain(() => _canvas?.Owner.Destroy());
        CreateSceneServices();
    }

    public MatchRig Match { get; }
    public PairImages Pairs { get; }

    /// <summary>The picture loader the round's services read.</summary>
    public IImagesDataLoader Pictures { get; }
    /// <summary>
    /// Set by CreateSceneServices and replaced on a reload, so a reference kept across ReloadScene
    /// points to a disposed service.
    /// </summary>
    public LevelViewService View { get; private set; } = null!;
    public LevelService Level { get; private set; } = null!;
    public DifferenceCheckService Judge { get; private set; } = null!;
    public GameRoomService Loop { get; private set; } = null!;
    public LevelView LevelView { get; private set; } = null!;
    public UiSystem Ui => UiSystem.Of(Match.Host.Host);

    /// <summary>Joins a classic room of level 12 (5 differences, 2 pictures, 3 players) and starts the game scene's routine.</summary>
    public void Start(string state = "game", string users = "{'id':'1024','name':'me','maxMisses':6},{'id':'7','name':'bot'},{'id':'8','name':'bot2'}")
    {
        Match.Host.OnMain(Match.Room.SetMatchStarted);
        Match.Push("room.join", MatchRig.Join(state: state, users: users));
        // Carries an exception out of the main-thread callback, so that a failed scene load fails
        // the test here with its cause attached.
        Exception? error = null;
        Match.Host.OnMain(() =>
        {
            try { EventDispatcher.Dispatch(new SceneLoadedEvent(3)); } catch (Exception e) { error = e; }
        });
        if (error is not null) throw new InvalidOperationException("scene load", error);
        // Gives the routine's asynchronous steps time to finish. With ready collectables the level
        // is set up when Start returns.
        Match.Seconds(0.2);
    }

    /// <summary>The screen point (UI pixels, y up) over a picture point of the first or second picture.</summary>
    public Vector2 ScreenOf(Vector2 picture, int imageId)
    {
        var input = LevelView.InputSystem;
        // An imageId of 1 selects the first picture and any other value the second.
        var raw = input.isVertical ? imageId == 1 ? input.verticalImage1! : input.verticalImage2! : imageId == 1 ? input.horizontalImage1! : input.horizontalImage2!;
        var container = input.isVertical ? imageId == 1 ? input.firstVerticalPic! : input.secondVerticalPic! : imageId == 1 ? input.firstHorizontalPic! : input.secondHorizontalPic!;
        // The container's position and zoom are applied first, then the raw image's transform to
        // the screen. X serves as the scale for both axes, so the zoom must be uniform. With the
        // container at (0, 0) and scale 0.5, picture point (80, 300) becomes (40, 150).
        var local = container.LocalPosition + picture * container.LocalScale.X;
        return raw.Owner.Rect().TransformPoint(local);
    }

    /// <summary>A press and release through the engine's input, as the mouse gives them.</summary>
    public void Click(Vector2 screen)
    {
        // A frame runs after the press and another after the release, so the game handles them as
        // separate steps.
        Match.Host.OnMain(() => Ui.Input.Press(screen));
        Match.Host.Host.RunFrames(1);
        Match.Host.OnMain(() => Ui.Input.Release(screen));
        Match.Host.Host.RunFrames(1);
    }

    /// <summary>The picture-centred centre of a difference's box.</summary>
    public Vector2 CentreOf(int diff)
    {
        // Needs a current pair, so call it after Start or an assignment.
        var pair = Pictures.CurrentImagePair!;
        var d = pair.ImageDiffsData[diff];
        // Difference 2 of a 600 pixel wide grid has its box at (340, 60) with size 80, so (380,
        // 100) goes into the conversion.
        return PictureGeometry.ToPicture(d.x + d.width / 2, d.y + d.height / 2, pair.Textures[0]!.Width, pair.Textures[0]!.Height);
    }

    public void Dispose()
    {
        // The services go first, newest to oldest, because they use objects that belong to Match.
        Loop.Dispose();
        Judge.Dispose();
        Level.Dispose();
        View.Dispose();
        Match.Dispose();
    }
}

/// <summary>Pairs of plain pictures with square differences laid out on a grid; the pair is current at once.</summary>
internal sealed class PairImages(int width, int height, int diffs) : IImagesDataLoader
{
    public int Width => width;
    public int Height => height;
    public CurrentImagePairDataModel? CurrentImagePair { get; private set; }
    public VersionModel VersionModel { get; } = new() { version = 1 };
    /// <summary>
    /// Image ids in the order they were assigned, repeats included.
    /// </summary>
    public List<int> Assigned { get; } = new();

    /// <summary>When set, a pair's differences are the regions a server serves for it (null: the grid of squares).</summary>
    public Func<int, int, IReadOnlyList<LocalBackend.Game.PictureRegion>?>? Regions { get; set; }

    /// <summary>When set, every pair shows these two pictures (with <see cref="Regions"/> for their differences).</summary>
    public (Texture First, Texture Second)? Pictures { get; set; }

    public static List<PictureDataModel> Squares(int count, int width)
    {
        var list = new List<PictureDataModel>();
        for (var i = 0; i < count; i++)
        {
            // Four squares to a row; i / 4 is an integer division that gives the row. At width 600
            // the columns start at 40, 190, 340 and 490, and the fifth square wraps to (40, 210).
            // Widths under 320 would make neighbours overlap.
            float x = 40 + (i % 4) * (width / 4f), y = 60 + i / 4 * 150f, size = 80;
            list.Add(new PictureDataModel
            {
                x = x, y = y, width = size, height = size, length = 4,
                path = [x, y, x + size, y, x + size, y + size, x, y + size],
            });
        }

        return list;
    }

    /// <summary>
    /// Finishes before it returns. The requested amount and the source type are ignored: the
    /// constructor's count decides how many squares there are.
    /// </summary>
    public void AssignCurrentLevelData(int imageId, int diffAmount, int imagePairsAmount, Action? callback, SourceType sourceType)
    {
        Assigned.Add(imageId);
        var pair = new CurrentImagePairDataModel { ImageId = imageId, DiffAmount = diffs, ImagePairsAmount = imagePairsAmount, IsLoaded = true };
        // No function, or a null result from it, falls back to the grid.
        var served = Regions?.Invoke(diffs, imageId);
        if (served is null) pair.ImageDiffsData.AddRange(Squares(diffs, width));
        else
            foreach (var r in served)
                pair.ImageDiffsData.Add(new PictureDataModel
                {
                    x = r.X, y = r.Y, width = r.Width, height = r.Height, length = r.Path.Count,
                    path = r.Path.SelectMany(p => new[] { p.X, p.Y }).ToList(),
                });
        // The differences must be filled in by now, since Pixels paints them. Pixels are generated
        // only when no ready pictures are set.
        pair.Textures[0] = Pictures?.First ?? new Texture(width, height, Pixels(pair.ImageDiffsData, false), "p1");
        pair.Textures[1] = Pictures?.Second ?? new Texture(width, height, Pixels(pair.ImageDiffsData, true), "p2");
        // Set before the callback, which may read the current pair.
        CurrentImagePair = pair;
        callback?.Invoke();
    }

    /// <summary>A soft gradient with a dot in every difference's box, coloured otherwise on the second picture.</summary>
    private byte[] Pixels(List<PictureDataModel> differences, bool second)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                // Multiplying before dividing keeps the integer gradient. Red runs from 120 to at
                // most 219 and green from 170 to at most 229, so neither overflows a byte.
                rgba[i] = (byte)(120 + 100 * x / width);
                rgba[i + 1] = (byte)(170 + 60 * y / height);
                rgba[i + 2] = 200;
                rgba[i + 3] = 255;
            }

        // Paints the whole box, cut off at the right and bottom edges. A square at (40, 60) covers
        // x 40 to 119 and y 60 to 139; alpha keeps its 255.
        foreach (var d in differences)
            for (var y = (int)d.y; y < (int)(d.y + d.height) && y < height; y++)
                for (var x = (int)d.x; x < (int)(d.x + d.width) && x < width; x++)
                {
                    var i = (y * width + x) * 4;
                    rgba[i] = second ? (byte)230 : (byte)60;
                    rgba[i + 1] = second ? (byte)90 : (byte)120;
                    rgba[i + 2] = second ? (byte)60 : (byte)200;
                }

        return rgba;
    }

    /// <summary>
    /// Nothing to preload, because AssignCurrentLevelData builds each pair on demand.
    /// </summary>
    public void StartLoadingImagesData(Game.Api.TavrixTableGameLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
    public void StartLoadingBattleRoyaleImagesData(Game.Api.TavrixTableRoyalBattleLevelsItem[] gameLevelsItems, int[] lastImageIds) { }
    public int GetNextImageId(int currentImageId, int diffCount, bool isHardImage) => currentImageId + 1;
    public IReadOnlyList<string>? BalanceUrls => null;
    public int BalanceURLIndex => 0;
    public void Dispose() { }
}

/// <summary>Counts events of one type.</summary>
internal static class Events
{
    /// <summary>
    /// The caller owns the returned counter and disposes it.
    /// </summary>
    public static EventCounter<T> Count<T>() where T : IEvent => new();
}
