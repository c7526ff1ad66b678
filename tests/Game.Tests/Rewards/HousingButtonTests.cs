/*
 * Checks when the lobby's housing button appears, what pressing it does and when house money flies
 * from it, by driving HousingService over in-memory data and a recorder of shown popups. The
 * constructor wires service and view; a test then adjusts the data or the service's delegates,
 * starts the async call on the main thread and pumps frames or seconds by hand before it asserts.
 * Timers and the event dispatcher are static, so timers are cleared up front, listeners are taken
 * off again, and the xUnit collection keeps the class from running in parallel with others in it.
 */
using Engine;
using Engine.UI;
using Game.Player.Data;
using Game.Rewards.Housing;
using Game.Shell.Widgets;
using Game.Tests.Player.Economy;
using Game.Tests.Shell.Widgets;

namespace Game.Tests.Rewards;

/// <summary>The lobby's housing button and the house-money step of the win animation.</summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class HousingButtonTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly RecordingPopups _popups = new();
    private readonly SampleHousingData _data = new() { HouseLevel = 2, HousePoints = 50 };
    private readonly HousingService _service;
    private readonly HousingView _view;

    public HousingButtonTests()
    {
        EconomyPrefs.EnsureKeys();
        TimersController.Clear();
        // Step 4 counts as past the tutorial. With 3 CheckHousing makes no button, so a test that
        // doesn't set its own step depends on this value.
        _ui.Env.Host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        _service = HousingService.Create(_data, _popups);
        _service.IsAssetsDownloaded = () => true;
        _view = HousingView.Build(_ui.Canvas.Owner);
        _service.Construct(_view, null, null);
    }

    public void Dispose()
    {
        _service.Dispose();
        _ui.Dispose();
    }

    private HousingButton[] Buttons => _view.ButtonsPanel!.GetComponentsInChildren<HousingButton>().ToArray();

    /// <summary>
    /// The access number doubles as the expected count of show events: at level 9 the button exists
    /// but a press raises none, at level 10 it raises one.
    /// </summary>
    [Theory]
    [InlineData(9, 0, false)]
    [InlineData(10, 1, true)]
    public void TheButtonOpensAtTheHousingLevelAndOnlyThenQueuesTheNotice(int gameLevel, int access, bool notice)
    {
        _data.GameLevelId = gameLevel;
        var opened = 0;
        void OnShow(Game.Shell.Util.ShowHousingViewEvent e) => opened++;
        Framework.EventDispatcher.AddListener<Game.Shell.Util.ShowHousingViewEvent>(OnShow);
        _ui.Env.OnMain(() => _service.CheckHousing().Forget());
        _ui.Env.Host.RunFrames(3);
        var button = Assert.Single(Buttons);
        Assert.Equal(access, button.HousingAccessProgressor);
        Assert.Equal(notice, _popups.Shown.Any(s => s.Type == typeof(UnlockHousingPopup)));
        _ui.Env.OnMain(() => button.Button!.OnPointerDownEvent.Invoke());
        Framework.EventDispatcher.RemoveListener<Game.Shell.Util.ShowHousingViewEvent>(OnShow);
        Assert.Equal(access, opened);
        Assert.Equal("2", button.HousingLevelText!.Text);
        Assert.False(_service.IsAllHousingObjectsOwned);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void HousingWaitsForTheEndOfTheTutorial(int tutorialStep, bool shown)
    {
        _data.GameLevelId = 12;
        _ui.Env.Host.Preferences.SetInt(Prefs.TUTORIAL, tutorialStep);
        _ui.Env.OnMain(() => _service.CheckHousing().Forget());
        _ui.Env.Host.RunFrames(3);
        Assert.Equal(shown, Buttons.Length == 1);
        Assert.Equal(shown, _popups.Shown.Any(s => s.Type == typeof(UnlockHousingPopup)));
    }

    /// <summary>
    /// The expected rows fit count - 15 + played mod 15 once played exceeds count: 301 gives 285 +
    /// 1 = 286, 315 gives 285 + 0, and 20 with 10 rows gives -5 + 5 = 0.
    /// </summary>
    [Theory]
    [InlineData(7, 300, 7)]
    [InlineData(300, 300, 300)]
    // Past the table: the same place in its last episode.
    [InlineData(301, 300, 286)]
    [InlineData(315, 300, 285)]
    [InlineData(20, 10, 0)]
    public void AFinishedLevelIsJudgedByItsOwnRowWhileTheTableHasIt(int played, int count, int row) =>
        Assert.Equal(row, HousingService.RealLevelID(played, count));

    [Fact]
    public void TwoChecksInARowMakeOneButton()
    {
        // Both calls start in one main-thread action with no frame between them, so the second
        // begins before any pumped frame could finish the first.
        _ui.Env.OnMain(() =>
        {
            _service.CheckHousing().Forget();
            _service.CheckHousing().Forget();
        });
        _ui.Env.Host.RunFrames(3);
        Assert.Single(Buttons);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHouseMoneyStepCallsBackAfterTwoSecondsWithOrWithoutItsPictures(bool assets)
    {
        _service.IsAssetsDownloaded = () => assets;
        var called = false;
        _ui.Env.OnMain(() => _service.HousingPointsAnimation(0, () => called = true).Forget());
        // 1.9 s and then 2.1 s in total bracket the two-second callback from both sides.
        _ui.Env.Seconds(1.9);
        Assert.False(called);
        _ui.Env.Seconds(0.2);
        Assert.True(called);
    }

    /// <summary>
    /// The first row meets all four conditions and every later row breaks exactly one, so a failing
    /// row names the condition that was lost.
    /// </summary>
    [Theory]
    [InlineData(true, 12, true, true, true)]
    [InlineData(false, 12, true, true, false)]
    [InlineData(true, 9, true, true, false)]
    [InlineData(true, 12, false, true, false)]
    [InlineData(true, 12, true, false, false)]
    public void TheHouseMoneyFliesOnlyWithItsPicturesTheButtonOpenSomethingToBuyAndMoneyEarned(bool assets, int gameLevel, bool somethingToBuy, bool earned, bool flies)
    {
        // Needs its own service because the data is fixed at creation: an empty object table is
        // what leaves nothing to buy. The level is set on both data objects, whichever is in use.
        using var service = HousingService.Create(somethingToBuy ? _data : new SampleHousingData(objects: new Dictionary<int, (int, int)>()) { GameLevelId = gameLevel }, _popups);
        _data.GameLevelId = gameLevel;
        service.IsAssetsDownloaded = () => assets;
        service.EarnedHouseMoney = () => earned;
        var view = HousingView.Build(_ui.Canvas.Owner);
        service.Construct(view, null, null);
        _ui.Env.OnMain(() => service.CheckHousing().Forget());
        _ui.Env.Host.RunFrames(3);
        var called = false;
        _ui.Env.OnMain(() => service.HousingPointsAnimation(0, () => called = true).Forget());
        _ui.Env.Seconds(0.5);
        Assert.Equal(flies, Flights() == 1);
        // This brings the total to 2.2 s, past the callback, which comes whether or not anything
        // flew; by then the particles must be gone.
        _ui.Env.Seconds(1.7);
        Assert.True(called);
        Assert.Equal(0, Flights());
    }

    [Theory]
    [InlineData(1, false, 4, 4)]
    [InlineData(1, true, 4, 11)]
    [InlineData(0, true, 4, 4)]
    public void PastTheLastLevelTheHouseMoneyFliesFromTheCupThePlayerStandsOn(int endgame, bool allDone, int played, int cup)
    {
        // With the endgame on and all levels completed the cup is one below the current level, 12
        // - 1 = 11. If either is missing, the played index 4 comes back unchanged.
        _data.AbEndgame = endgame;
        _data.IsAllLevelsFullyCompleted = allDone;
        _data.CurrentLevelId = 12;
        Assert.Equal(cup, _service.CupIndex(played));
    }

    /// <summary>
    /// Leaves out destroyed objects that are still found in the tree, so zero means the flight has
    /// ended.
    /// </summary>
    private int Flights() => _ui.Canvas.Owner.Root.GetComponentsInChildren<RectTransform>(true).Count(r => r.Owner.Name == "HousingMoneyParticles" && !r.Owner.IsDestroyed);

    /// <summary>
    /// Earning needs a factor above 0, at least two players and at least one point; the last row
    /// sits on the lower bounds for players and points.
    /// </summary>
    [Theory]
    [InlineData(1f, 3, 10, true)]
    [InlineData(0f, 3, 10, false)]
    [InlineData(1f, 1, 10, false)]
    [InlineData(1f, 3, 0, false)]
    [InlineData(0.5f, 2, 1, true)]
    public void HouseMoneyNeedsTheLevelFactorOtherPlayersAndPoints(float k, int players, int total, bool earns) =>
        Assert.Equal(earns, HousingService.EarnsHouseMoney(k, players, total));
}
