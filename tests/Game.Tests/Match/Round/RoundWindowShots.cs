using Engine;
using Engine.UI;
using Game.Match;
using Game.Match.Windows;

namespace Game.Tests.Match.Round;

/// <summary>Runs only with a display (under xvfb-run): the game scene in a real window, with screenshots to look at.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No display.";
    }
}

[Collection(MatchCollection.Name)]
public class RoundWindowShots
{
    /// <summary>A portrait pair of five differences from the local backend's picture generator, as players see them.</summary>
    private static void UseGeneratedPair(RoundRig rig)
    {
        var folder = Path.Combine(Path.GetTempPath(), "wr-shot-pairs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new LocalBackend.Pictures.PicturePairStore(folder);
            for (var id = 1; id <= 10; id++)
            {
                var regions = store.EnsureAsync(5, id).GetAwaiter().GetResult();
                var first = Engine.Assets.ImageDecoder.Decode(File.ReadAllBytes(PictureGen.PicturePairFiles.ContentPath(store.Folder, 5, id, "_0.jpg")));
                if (first.Width >= first.Height) continue;
                var second = Engine.Assets.ImageDecoder.Decode(File.ReadAllBytes(PictureGen.PicturePairFiles.ContentPath(store.Folder, 5, id, "_1.jpg")));
                rig.Pairs.Pictures = (new Texture(first, "shot-1"), new Texture(second, "shot-2"));
                rig.Pairs.Regions = (_, _) => regions;
                return;
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [DisplayFact]
    public void A_short_game_in_a_window_shows_the_round_a_hit_and_the_results()
    {
        // The game's own texts in English, as the app shows them after its start-up loads the table.
        using var texts = AppTexts.Use("en");
        var folder = System.Environment.GetEnvironmentVariable("WISPREVEL_SHOTS") ?? Path.Combine(Path.GetTempPath(), "wr-round-shots");
        Directory.CreateDirectory(folder);
        var window = new Engine.Raylib.RaylibBackend(new Engine.Raylib.RaylibWindowOptions { Width = 540, Height = 960 });
        using var rig = new RoundRig(null, 600, 800, 5, window: window);
        UseGeneratedPair(rig);
        var host = rig.Match.Host.Host;
        rig.Match.Host.OnMain(() => Engine.Raylib.RaylibUiRenderer.Attach(host, Path.Combine(AppContext.BaseDirectory, "assets", "fonts")));
        rig.Start();
        host.RunFrames(30);
        var round = WindowShot.Take(window, host, folder, "round-start.png");
        WindowShot.AssertPairShown(round, rig, "round-start.png");
        rig.Click(rig.ScreenOf(rig.CentreOf(1), 2));
        host.RunFrames(20);
        rig.Click(rig.ScreenOf(new System.Numerics.Vector2(-280, -380), 1));
        host.RunFrames(10);
        WindowShot.AssertPairShown(WindowShot.Take(window, host, folder, "after-hit.png"), rig, "after-hit.png");

        // An opponent is ahead: the lose warning over the round, which goes on under it.
        Popup warning = null!;
        rig.Match.Host.OnMain(() =>
        {
            var canvas = UiSystem.Of(host).CreateCanvas("Warnings", 5, new System.Numerics.Vector2(1080, 1920));
            warning = LoseWarningPopupView.Build(canvas.Owner).Owner.GetComponent<Popup>()!;
            warning.Show();
        });
        host.RunFrames(40);
        var warned = WindowShot.Take(window, host, folder, "lose-warning.png");
        // A strip over the round, which stays in sight.
        WindowShot.AssertCovered(warned, round, "lose-warning.png", percent: 2);
        WindowShot.AssertPairShown(warned, rig, "lose-warning.png");
        rig.Match.Host.OnMain(() => warning.Hide(false));
        rig.Match.Host.OnMain(() =>
        {
            var canvas = UiSystem.Of(host).CreateCanvas("Popups", 10, new System.Numerics.Vector2(1080, 1920));
            var view = RoundResultsPopupView.Build(canvas.Owner);
            rig.Match.Room.RoomData.round = 2;
            // The round's scores as the server's round end gives them.
            var results = rig.Match.Room.PlayerResults!;
            results[1024] = new Game.Match.Rooms.PlayerResultsModel { hit = 30, hitFirst = 20, image = 50, round = 40, stars = [1, 0, 0] };
            results[7] = new Game.Match.Rooms.PlayerResultsModel { hit = 20, hitFirst = 10, image = 0, round = 20, stars = [0, 0, 0] };
            results[8] = new Game.Match.Rooms.PlayerResultsModel { hit = 10, hitFirst = 0, image = 0, round = 0, stars = [0, 0, 0] };
            int[] points = [140, 50, 10];
            for (var i = 0; i < rig.Level.Users.Count && i < points.Length; i++) rig.Level.Users[i].UserPoints = points[i];
            rig.Match.States.IsRoundWon = true;
            rig.Level.PreviousUsers = rig.Level.Users;
            // Opened as the popup system opens it, so the window's timeline runs: the loser's row leaves, then the countdown.
            new RoundResultsPopup(rig.Match.Room, rig.Level, rig.Match.Tables, rig.Match.Analytics, rig.Match.States, rig.Match.Backend)
                .Init(view, view.Owner.GetComponent<Popup>()!, null);
            view.Owner.GetComponent<Popup>()!.Show();
        });
        host.RunFrames(120);
        WindowShot.AssertCovered(WindowShot.Take(window, host, folder, "results.png"), round, "results.png");
        host.RunFrames(140);
        WindowShot.AssertCovered(WindowShot.Take(window, host, folder, "results-countdown.png"), round, "results-countdown.png");

        // The game is won: the won window over the lobby with the round points, the bonus and the total.
        rig.Match.Host.OnMain(() =>
        {
            var canvas = UiSystem.Of(host).CreateCanvas("GameEnd", 20, new System.Numerics.Vector2(1080, 1920));
            var view = WinGamePopupView.Build(canvas.Owner);
            rig.Match.Room.RoomData.rounds = 2;
            rig.Match.Room.ScoreRoundList = [140, 180];
            rig.Match.Room.PlayerResults![1024].game = 50;
            rig.Match.Room.PlayerResults![1024].stars = [1, 1, 0];
            new WinGamePopup(rig.Match.Room, new Game.Match.Environment.FixedMatchProfile(3, "me"), rig.Match.Backend).Init(view, view.Owner.GetComponent<Popup>()!, null);
            view.Owner.GetComponent<Popup>()!.Show();
        });
        host.RunFrames(90);
        WindowShot.AssertCovered(WindowShot.Take(window, host, folder, "won.png"), round, "won.png");
    }
}

/// <summary>The app's text table in one language for the length of a test; the keys show again afterwards.</summary>
internal sealed class AppTexts : IDisposable
{
    public static readonly string TablePath = Path.Combine(AppContext.BaseDirectory, "Texts", Framework.LocalizationTables.FileName);

    private readonly string _before = Framework.LocalizationManager.CurrentLanguage;

    private AppTexts(string language)
    {
        foreach (var (name, table) in Framework.LocalizationTables.Parse(File.ReadAllText(TablePath)))
            Framework.LocalizationManager.SetTexts(name, table);
        Framework.LocalizationManager.CurrentLanguage = language;
    }

    /// <summary>Only for tests of a collection that runs alone: the language is shared by the whole process.</summary>
    public static AppTexts Use(string language) => new(language);

    public void Dispose() => Framework.LocalizationManager.CurrentLanguage = _before;
}
