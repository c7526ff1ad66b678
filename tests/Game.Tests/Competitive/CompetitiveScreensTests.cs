/*
 * Exercises the leaderboards, royale screen, champion tournament and their popups through xUnit,
 * using real views and logic over fake backend, player, scenes and popup recorders. A test builds
 * a view on the shared canvas, hands it to its service or popup logic on the host's main thread,
 * then raises events or presses buttons and lets the host's clock run before reading texts,
 * colours and visibility. Services reach one another through the static EventDispatcher, so those
 * registered for disposal are released before the host goes. TimersController and
 * LocalizationManager are static too, which is why several tests clear a timer or add a text
 * before they begin.
 */
using System.Numerics;
using Framework;
using Game.Competitive;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Game.Tests.Match;
using Engine.UI;

namespace Game.Tests.Competitive;

/// <summary>The competitive screens built in code, driven headless on the engine clock.</summary>
// The competitive services talk through the static event bus: their tests run alone, with the match services' tests.
[Collection(Game.Tests.Match.MatchCollection.Name)]
public sealed class CompetitiveScreensTests : IDisposable
{
    /// <summary>
    /// View and service work goes through this host's OnMain, while Seconds and RunFrames advance
    /// its clock. A test that changes something and reads it with no such advance in between is
    /// checking a synchronous effect.
    /// </summary>
    private readonly MatchHost _host = new();
    private readonly Engine.Scenes.SceneObject _canvas;
    private readonly FakeCompetitiveBackend _backend = new();
    private readonly FakeCompetitivePlayer _player = new();
    private readonly FakeCompetitiveScenes _scenes = new();
    /// <summary>
    /// Records what is shown and what is queued instead of leaving a test to find popups on screen.
    /// Shown, Queued and QueuedWithArgs are separate records, so an assertion on one says nothing
    /// about the others.
    /// </summary>
    private readonly QueueRecordingPopups _popups = new();
    /// <summary>
    /// Holds the services a test creates, in order of creation. Dispose releases them in that same
    /// order, so a service that has to outlive another must be added after it.
    /// </summary>
    private readonly List<IDisposable> _disposables = new();

    public CompetitiveScreensTests()
    {
        // OnMain takes a callback, and C# forbids assigning a readonly field inside a lambda even
        // in a constructor. The canvas therefore travels through a local and is stored in the
        // field afterwards.
        Engine.Scenes.SceneObject? canvas = null;
        _host.OnMain(() => canvas = UiSystem.Of(_host.Host).CreateCanvas("Screens", 0, new Vector2(1080, 1920), 0.5f).Owner);
        _canvas = canvas!;
    }

    public void Dispose()
    {
        // The services go first and on the main thread, while the engine they were built on still
        // exists. Disposing the host earlier would leave them to clean up against a host that is
        // already gone.
        _host.OnMain(() => { foreach (var d in _disposables) d.Dispose(); });
        _host.Dispose();
    }

    /// <summary>A canvas on the lobby scene, loaded first.</summary>
    private Engine.Scenes.SceneObject LobbyCanvas()
    {
        // The load is asynchronous, so the loop below runs frames until the main scene is current,
        // at most 20 of them. The assertion after it turns a load that never finishes into a clear
        // failure here rather than a confusing one later in the test.
        _host.OnMain(() => _host.Host.Scenes.LoadSceneAsync(Game.Shell.Startup.ScenesInfo.MainSceneIndex));
        for (var i = 0; i < 20 && !Game.Shell.Startup.ScenesInfo.IsOnMainScene(_host.Host.Scenes); i++)
            _host.Host.RunFrame();
        Assert.True(Game.Shell.Startup.ScenesInfo.IsOnMainScene(_host.Host.Scenes));
        Engine.Scenes.SceneObject? canvas = null;
        _host.OnMain(() => canvas = UiSystem.Of(_host.Host).CreateCanvas("Lobby", 0, new Vector2(1080, 1920), 0.5f).Owner);
        return canvas!;
    }

    /// <summary>
    /// Builds a row whose name follows from its id, so id 7 becomes "P7". A test can then tell a
    /// name taken from the row from one taken from the player. The id is written both on the row
    /// and in its info, and the two agree.
    /// </summary>
    private static LeaderboardObjectModel Model(int id, int place, int score) =>
        new() { id = id, place = place, score = score, deserializedInfo = new LeaderboardInfoModel { id = id, name = "P" + id, avatarID = 2 } };

    /// <summary>
    /// Reads the clock just past each whole second: at 1.05 s two seconds remain, at 2.05 s one, at
    /// 3.05 s none. The extra 0.05 keeps a reading from landing on the tick itself. Three more
    /// seconds at zero then show that the request for the own board is made once and not repeated
    /// on each later tick.
    /// </summary>
    [Fact]
    public void The_weekly_countdown_counts_the_seconds_then_shows_zeros_and_asks_for_the_board_once()
    {
        var boards = new FixedLeaderboardService([Model(7, 1, 100)], 0) { WeeklyLeaderboard = new LeaderboardModel { timeLeft = 3 } };
        var panel = new LeaderboardViewService(boards, _player, _backend, _scenes, _popups);
        _disposables.Add(panel);
        WeeklyTournamentView view = null!;
        _host.OnMain(() =>
        {
            view = WeeklyTournamentView.Build(_canvas, Vector2.Zero);
            panel.Construct(view);
            // The event brings no board with it, so the three seconds can only come from the
            // WeeklyLeaderboard of the service. The view has to be attached by Construct before
            // this, or there would be no labels to fill when the event arrives.
            EventDispatcher.Dispatch(new LeaderboardInitedEvent(false, null));
        });
        string Shown() => string.Join(":", view.daysLeftText!.Text, view.hoursLeftText!.Text, view.minutesLeftText!.Text, view.secondsLeftText!.Text);
        Assert.Equal("0:00:00:03", Shown());
        _host.Seconds(1.05);
        Assert.Equal("0:00:00:02", Shown());
        _host.Seconds(1);
        Assert.Equal("0:00:00:01", Shown());
        Assert.Equal(0, boards.SelfRequests);
        _host.Seconds(1);
        Assert.Equal("0:00:00:00", Shown());
        _host.Seconds(3);
        Assert.Equal(1, boards.SelfRequests);
        // The switcher is hidden while the own row is the first.
        Assert.False(view.Switcher!.Owner.ActiveSelf);
    }

    /// <summary>
    /// Kind 4 shows thousands rounded to the nearest, with halves going to the even number: 2500 is
    /// 2.5 and gives "2k", 3500 is 3.5 and gives "4k", 499 gives "0k". Kind 0 shows the score as it
    /// is. Place 0 means no place and shows "-". The gift appears for places 2 and 3 here, and not
    /// for 4 or 0.
    /// </summary>
    [Theory]
    [InlineData(4, 2500, 2, "2k", "2", true)]
    [InlineData(4, 3500, 4, "4k", "4", false)]
    [InlineData(4, 499, 3, "0k", "3", true)]
    [InlineData(0, 2500, 0, "2500", "-", false)]
    public void A_row_shows_its_place_score_and_gift(int kind, int score, int place, string scoreText, string placeText, bool gift)
    {
        var boards = new FixedLeaderboardService([], 0);
        var panel = new LeaderboardViewService(boards, _player, _backend, _scenes, _popups);
        // No view is attached to this service. It is created because binding a row raises an event
        // on the bus, and the service is what fills the row in response.
        _disposables.Add(panel);
        LeaderboardItem item = null!;
        _host.OnMain(() =>
        {
            item = LeaderboardItem.Build<LeaderboardItem>(_canvas, "Row", new Vector2(900, 90), Vector2.Zero, withCoins: true, lbType: kind);
            item.SetListItemData(new List<LeaderboardObjectModel> { Model(55, place, score) }, 0);
        });
        Assert.Equal((scoreText, placeText, gift), (item.scoreText!.Text, item.placeText!.Text, item.giftGameObject!.ActiveSelf));
        Assert.Equal(LeaderboardRules.GetCoins(place), item.coinText!.Text);
        Assert.Equal(LeaderboardViewService.USER_PLATE_COLOR, item.plate!.Color);
        // Bound to the same row again, it asks for nothing.
        var asked = 0;
        Action<InitLeaderboardItemEvent> count = _ => asked++;
        EventDispatcher.AddListener(count);
        // Both the list and the model are new objects with equal content, so the row must
        // recognise its data by value. A check by reference would raise the event again and asked
        // would become 1.
        _host.OnMain(() => item.SetListItemData(new List<LeaderboardObjectModel> { Model(55, place, score) }, 0));
        EventDispatcher.RemoveListener(count);
        Assert.Equal(0, asked);
    }

    /// <summary>
    /// The row counts as the player's own because its id equals the backend's UserId. Its model
    /// carries the name "P" followed by that id, so seeing "Me" proves the name comes from the
    /// player and not from the board.
    /// </summary>
    [Fact]
    public void The_own_row_takes_the_player_colours_and_the_own_name()
    {
        var boards = new FixedLeaderboardService([], 0);
        var panel = new LeaderboardViewService(boards, _player, _backend, _scenes, _popups);
        _disposables.Add(panel);
        LeaderboardItem item = null!;
        _host.OnMain(() =>
        {
            item = LeaderboardItem.Build<LeaderboardItem>(_canvas, "Row", new Vector2(900, 90), Vector2.Zero, withCoins: true);
            item.SetListItemData(new List<LeaderboardObjectModel> { Model(_backend.UserId, 9, 40) }, 0);
        });
        Assert.Equal(("Me", LeaderboardViewService.PLAYER_PLATE_COLOR), (item.userNameText!.Text, item.plate!.Color));
        Assert.True(item.panel!.ActiveSelf);
        // The service keeps hold of the row object it recognised as the player's. The climb
        // animation later works from this same Player reference.
        Assert.Same(item, panel.Player);
    }

    /// <summary>
    /// Sets up a royale service with its screen holder but does not open the screen. Here level is
    /// the number of levels already won, and the progress receives level + 1, the one to play next.
    /// The board has two rows with the player second, which is what makes "place2" the prize in the
    /// reward stage. Without curtains, opening and closing take effect with no curtain movement to
    /// wait for.
    /// </summary>
    private (BattleRoyaleViewService Service, BattleRoyaleProgress Progress, BattleRoyaleView Holder, FixedLeaderboardService Boards) Royale(int level, int state,
        CurtainsService? curtains = null, Canvas? lobbyCanvas = null, Game.Lobby.Map.MapCameraView? mapCamera = null)
    {
        var gameState = new GameStateService();
        var progress = new BattleRoyaleProgress(gameState);
        var boards = new FixedLeaderboardService([], 0)
        {
            OwnUserId = _backend.UserId,
            BattleRoyaleLeaderboard = new LeaderboardModel { list = [Model(9, 1, 30), Model(_backend.UserId, 2, 20)], self = Model(_backend.UserId, 2, 20) },
        };
        // The progress is filled before the service is constructed and shown, so the first drawing
        // already sees the wanted level and state.
        progress.Apply(false, state, level + 1, 4, 0, 3600);
        var service = new BattleRoyaleViewService(boards, _popups, _player, gameState, progress, _scenes, curtainsService: curtains) { ScreenFactory = BattleRoyaleViewManager.Build };
        _disposables.Add(service);
        // The lobby panel's service fills every board row.
        _disposables.Add(new LeaderboardViewService(boards, _player, _backend, _scenes, _popups));
        _disposables.Add(progress);
        BattleRoyaleView holder = null!;
        _host.OnMain(() =>
        {
            // The canvas object serves both as the owner of the holder component and as the parent
            // for the screen. The holder exists from the start, while its BattleRoyaleViewManager
            // stays null until a screen is built.
            holder = _canvas.AddComponent<BattleRoyaleView>();
            holder.BattleRoyaleParent = _canvas;
            service.Construct(holder, mapCamera, lobbyCanvas);
        });
        return (service, progress, holder, boards);
    }

    /// <summary>
    /// Builds curtains that are already open, so a test starts from the resting state and sees the
    /// full close and open cycle. The returned service is registered for disposal here; the caller
    /// must not add it again.
    /// </summary>
    private CurtainsService OpenCurtains()
    {
        var curtains = new CurtainsService();
        _host.OnMain(() =>
        {
            var root = _host.Host.Scenes.CreateObject("Curtains");
            // The object stays inactive while the view gets its progress bar with the range 0 to
            // 3. It is activated only when complete, so the view is never active without the bar
            // it drives.
            root.SetActive(false);
            var view = root.AddComponent<CurtainsView>();
            var progressor = root.CreateChild("Progressor").AddComponent<ProgressBar>();
            progressor.MinValue = 0;
            progressor.MaxValue = 3;
            view.CurtainsProgressor = progressor;
            root.SetActive(true);
            curtains.Construct(view);
            curtains.SetCurtainsState(CurtainsStates.Opened, true);
        });
        _disposables.Add(curtains);
        return curtains;
    }

    /// <summary>
    /// Follows three curtain cycles: an opening, a close that a server answer cancels, and a close
    /// that goes through. In each, the state changes only behind closed curtains: nothing has
    /// changed 0.1 s after the request, the change is done 2 s later, and the curtains are open
    /// again after a further wait.
    /// </summary>
    [Fact]
    public void The_screen_opens_and_closes_behind_the_curtains_and_the_lobby_is_switched_off_while_it_is_open()
    {
        var curtains = OpenCurtains();
        Canvas lobby = null!;
        Game.Lobby.Map.MapCameraView mapCamera = null!;
        _host.OnMain(() =>
        {
            lobby = UiSystem.Of(_host.Host).CreateCanvas("Lobby", 0, new Vector2(1080, 1920), 0.5f);
            mapCamera = lobby.Owner.AddComponent<Game.Lobby.Map.MapCameraView>();
        });
        var (service, _, holder, _) = Royale(level: 2, state: 1, curtains, lobby, mapCamera);
        // Counts from before the first opening, so the single event expected at the end covers the
        // opening, the cancelled close and the completed close together.
        using var cameraMoves = new Game.Tests.Match.EventCounter<MoveViewCameraEvent>();
        _host.OnMain(() => service.ShowBattleRoyaleView(""));
        _host.Seconds(0.1);
        // The screen is built only once the curtains are closed.
        Assert.Null(holder.BattleRoyaleViewManager);
        // The curtain states are ordered values, so "less than Opened" accepts any stage of
        // closing and does not tie the test to the exact one reached after 0.1 s.
        Assert.True(curtains.GetCurtainsState() < CurtainsStates.Opened);
        _host.Seconds(2);
        Assert.True(service.IsBattleRoyaleOpened);
        Assert.False(lobby.Enabled);
        // While it is open the map takes no wheel or glide under it.
        Assert.Equal([holder.BattleRoyaleViewManager!.Owner], mapCamera.OtherGameViews);
        _host.Seconds(2);
        Assert.Equal(CurtainsStates.Opened, curtains.GetCurtainsState());

        // A "royale.get" answer while the curtains close for the hide redraws the screen, which stays, curtains open.
        _host.OnMain(() => holder.BattleRoyaleViewManager!.CloseButton!.OnPointerDownEvent.Invoke());
        _host.Seconds(0.1);
        _host.OnMain(() => EventDispatcher.Dispatch(new Game.Shell.ServerResponseEvent(new Backend.Client.TavrixObject { ["actionID"] = "royale.get" }, "action.run", "ok")));
        _host.Seconds(3);
        Assert.True(service.IsBattleRoyaleOpened);
        Assert.Equal(CurtainsStates.Opened, curtains.GetCurtainsState());

        _host.OnMain(() => holder.BattleRoyaleViewManager!.CloseButton!.OnPointerDownEvent.Invoke());
        _host.Seconds(0.1);
        // The screen still counts as open just after the press, because it is removed only once
        // the curtains have closed. Code that reads IsBattleRoyaleOpened right after a close
        // request must expect true here.
        Assert.True(service.IsBattleRoyaleOpened);
        _host.Seconds(2);
        Assert.False(service.IsBattleRoyaleOpened);
        Assert.Null(holder.BattleRoyaleViewManager);
        Assert.True(lobby.Enabled);
        // Opening put the screen into the camera's list of views that block the map, and closing
        // must take it out. An entry left behind would keep the map from reacting to the wheel in
        // the lobby.
        Assert.Empty(mapCamera.OtherGameViews);
        Assert.Single(cameraMoves.Seen);
        _host.Seconds(2);
        Assert.Equal(CurtainsStates.Opened, curtains.GetCurtainsState());
    }

    /// <summary>
    /// With five levels won, five ladder steps are filled and index 5, the sixth step, is selected
    /// as the next one. Two of the three flags are up, and the crown is filled to 5/9, about
    /// 0.5556, compared to four decimals.
    /// </summary>
    [Fact]
    public void Opening_the_screen_draws_the_ladder_flags_crown_and_board()
    {
        var (service, _, holder, _) = Royale(level: 5, state: 1);
        // Opens through the event bus instead of calling the service, which shows that the service
        // listens for this event. The second opening further down uses the direct call.
        _host.OnMain(() => EventDispatcher.Dispatch(new ShowBattleRoyaleViewEvent("")));
        _host.Seconds(0.1);
        var screen = holder.BattleRoyaleViewManager!;
        Assert.True(service.IsBattleRoyaleOpened);
        Assert.Equal(5, screen.Levels.Count(l => l.Fill!.ActiveSelf));
        Assert.True(screen.Levels[5].Selected!.ActiveSelf);
        Assert.Equal([true, true, false], screen.LevelsFlagsImages.Select(f => f!.ActiveSelf));
        Assert.Equal(5 / 9f, screen.CrownImage!.FillAmount, 4);
        // The rows are in board order, so index 1 is the second row. It is the player's own, bound
        // through the extra leaderboard service that the helper registers.
        Assert.Equal("2", screen.BattleRoyaleLeaderboardManager!.ShownRows.ElementAt(1).placeText!.Text);
        Assert.Empty(_popups.Queued);

        // A second opening while it is open only logs.
        _host.OnMain(() => service.ShowBattleRoyaleView(""));
        Assert.Same(screen, holder.BattleRoyaleViewManager);

        // The play button starts the level to play as a royale game.
        var started = new List<ManualNextGameEvent>();
        Action<ManualNextGameEvent> heard = started.Add;
        EventDispatcher.AddListener(heard);
        _host.OnMain(() => screen.BattleButton!.OnPointerDownEvent.Invoke());
        EventDispatcher.RemoveListener(heard);
        // Five levels are won, so the level to play is 6. The mode travels in the event, so
        // whoever starts the game needs no knowledge of the royale screen.
        Assert.Equal(new ManualNextGameEvent(6, GameMode.Royale), Assert.Single(started));

        // The back key closes it.
        _host.OnMain(() => screen.CloseButton!.OnPointerDownEvent.Invoke());
        // No time passes between the press and this check. Without a curtains service the close is
        // immediate, unlike the test with curtains, where the screen outlives the press.
        Assert.False(service.IsBattleRoyaleOpened);
        Assert.Null(holder.BattleRoyaleViewManager);
    }

    /// <summary>
    /// The length of the press decides what its release does; the limit lies somewhere between 0.1
    /// and 1.0 s. After a click the preview is still up 2 s after the release and gone by 3.5 s, so
    /// it closes by itself in between. After a hold it goes with the release and does not come
    /// back.
    /// </summary>
    [Theory]
    // A click leaves the preview up to be read, a press closes it; a hold shows it while held.
    [InlineData(0.1, true)]
    [InlineData(1.0, false)]
    public void The_prize_preview_stays_up_after_a_click_and_goes_with_the_release_of_a_hold(double held, bool stays)
    {
        // The recorder needs a factory for this popup type to create a real one. The preview has
        // to exist as a live popup here, since the test follows it as it opens, times out and
        // closes.
        _popups.Makers[typeof(BattleRoyalePrizePreviewPopup)] = () => new BattleRoyalePrizePreviewPopup(_player);
        var (service, _, holder, _) = Royale(level: 1, state: 1);
        _host.OnMain(() => service.ShowBattleRoyaleView(""));
        _host.Seconds(0.1);
        var prize = holder.BattleRoyaleViewManager!.PrizeButton!;
        _host.OnMain(() => prize.OnPointerDownEvent.Invoke());
        _host.Seconds(held);
        _host.OnMain(() => prize.OnPointerUpEvent.Invoke());
        Assert.Equal(stays, service.IsPrizePreviewShown);
        _host.Seconds(2);
        Assert.Equal(stays, service.IsPrizePreviewShown);
        _host.Seconds(1.5);
        Assert.False(service.IsPrizePreviewShown);
        // One press shows the preview once in both cases. A second entry would mean that the
        // release, or the timeout after it, had opened it again.
        Assert.Equal(1, _popups.Shown.Count(t => t == typeof(BattleRoyalePrizePreviewPopup)));

        // A second press closes a clicked preview at once.
        _host.OnMain(() => prize.OnPointerDownEvent.Invoke());
        _host.OnMain(() => prize.OnPointerUpEvent.Invoke());
        Assert.True(service.IsPrizePreviewShown);
        // Here the press itself closes the preview, with no release and no time passing. The
        // service has to look at whether a preview is already up before treating a press as a
        // request to show one.
        _host.OnMain(() => prize.OnPointerDownEvent.Invoke());
        Assert.False(service.IsPrizePreviewShown);
    }

    [Fact]
    public void The_prize_preview_lies_inside_the_screen()
    {
        BattleRoyalePrizePreviewPopupView view = null!;
        _host.OnMain(() => view = BattleRoyalePrizePreviewPopupView.Build(_canvas));
        var panel = view.Owner.FindChild("Panel")!.Rect();
        var screen = _canvas.Rect().Rect;
        var at = panel.AnchoredPosition;
        // The position is taken as the panel's centre measured from the screen's centre, so each
        // edge lies half the panel's width away. On a screen 1000 wide, a panel 400 wide may sit
        // anywhere from -300 to 300. Only the horizontal extent is checked.
        Assert.InRange(at.X + panel.Size.X / 2, float.MinValue, screen.Width / 2);
        Assert.InRange(at.X - panel.Size.X / 2, -screen.Width / 2, float.MaxValue);
    }

    /// <summary>
    /// Opening with GAME_WON and state 2 plays the flag first and holds the prize back: at 0.1 s
    /// the third flag is still down and nothing is queued. By 3.6 s the animation is over, the flag
    /// stands at the bottom and the crown prize is queued. The order matters because the prize
    /// popup would otherwise cover the animation.
    /// </summary>
    [Fact]
    public void A_crown_won_queues_its_prize_at_opening_and_a_won_game_animates_the_flag_first()
    {
        var (service, _, holder, _) = Royale(level: 0, state: 2);
        _host.OnMain(() => service.ShowBattleRoyaleView(BattleRoyaleViewService.GAME_WON));
        _host.Seconds(0.1);
        Assert.True(service.IsFlagAnimationPlaying);
        Assert.False(holder.BattleRoyaleViewManager!.LevelsFlagsImages[2]!.ActiveSelf);
        Assert.Empty(_popups.Queued);
        _host.Seconds(3.5);
        Assert.False(service.IsFlagAnimationPlaying);
        Assert.True(holder.BattleRoyaleViewManager.BottomFlagsGameObjects[2]!.ActiveSelf);
        // The first popup argument is the key that decides which prize is shown and claimed.
        // Single also fails if the prize was queued twice, once at opening and once after the
        // animation.
        Assert.Equal((typeof(BattleRoyalePrizePopup), "crown"), (_popups.QueuedWithArgs.Single().Type, (string)_popups.QueuedWithArgs.Single().Args![0]));
    }

    /// <summary>
    /// The player's row is second on the royale board, so the key becomes "place2". The reward is
    /// marked as received when the popup is queued, not when the player takes it, and this mark is
    /// what keeps the second call from queueing another.
    /// </summary>
    [Fact]
    public void In_the_reward_stage_a_top_three_place_queues_its_prize_once_and_the_ladder_is_not_drawn()
    {
        var (service, progress, holder, _) = Royale(level: 3, state: 1);
        _player.RoyaleStage = "reward";
        _host.OnMain(() => service.ShowBattleRoyaleView(""));
        _host.Seconds(0.1);
        Assert.Equal((typeof(BattleRoyalePrizePopup), "place2"), (_popups.QueuedWithArgs.Single().Type, (string)_popups.QueuedWithArgs.Single().Args![0]));
        Assert.True(progress.IsRoyaleRewardReceived);
        Assert.Null(holder.BattleRoyaleViewManager);
        _host.OnMain(() => service.ShowBattleRoyaleView(""));
        _host.Seconds(0.1);
        Assert.Single(_popups.Queued);
        // The service reports itself open although no screen was built in this stage. This flag
        // alone is therefore no proof that BattleRoyaleViewManager is set.
        Assert.True(service.IsBattleRoyaleOpened);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_last_tournament_offers_the_hall_of_fame_only_with_the_endgame_on(int endgame, bool shown)
    {
        var logic = new LastTournamentPopup(new FixedLeaderboardService([Model(7, 1, 100)], 0), _backend, _scenes, _popups);
        // The config has to arrive before Init, because Init decides whether the hall of fame
        // button is visible. Only the value of abEndgame differs between the two cases.
        logic.Construct(Game.Tests.Player.Economy.TestConfig.With(_host.Host, new() { ["abEndgame"] = endgame }));
        LastTournamentPopupView view = null!;
        _host.OnMain(() =>
        {
            view = LastTournamentPopupView.Build(_canvas);
            logic.Init(view, view.Owner.GetComponent<Popup>()!, []);
        });
        Assert.Equal(shown, view.hallOfFameBt!.Owner.ActiveSelf);
    }

    /// <summary>
    /// Every row carries avatar 7, and the player's row an old picture address as well, while the
    /// player's current avatar is 3. Showing either of the row's values would mean that stale board
    /// data won over the profile. Avatar numbers start at 1 and the sprite index at 0, so avatar 3
    /// is Avatar(2).
    /// </summary>
    [Fact]
    public void The_last_tournament_and_the_hall_of_fame_show_the_players_own_picture_not_the_rows()
    {
        LeaderboardObjectModel Row(int id, int place) => new()
        {
            id = id, place = place, score = 100 - place,
            deserializedInfo = new LeaderboardInfoModel { id = id, name = "P" + id, avatarID = 7, avatarURL = id == _backend.UserId ? "https://old.example/me.png" : "" },
        };
        var rows = new List<LeaderboardObjectModel> { Row(11, 1), Row(_backend.UserId, 2), Row(12, 3), Row(13, 4) };
        var boards = new FixedLeaderboardService([], 0) { PrevLeaderboard = new LeaderboardModel { list = rows }, FameHallLeaderboard = new LeaderboardModel { list = rows }, OwnUserId = _backend.UserId, OwnAvatarId = 3 };
        var last = new LastTournamentPopup(boards, _backend, _scenes, _popups);
        last.Construct(null, _player);
        LastTournamentPopupView lastView = null!;
        HallOfFameLeaderboardPopupView fameView = null!;
        _host.OnMain(() =>
        {
            lastView = LastTournamentPopupView.Build(_canvas);
            last.Init(lastView, lastView.Owner.GetComponent<Popup>()!, []);
        });
        _host.Seconds(0.1);
        // No social photo: the player's own built-in avatar (3), not the address or avatar the week's row kept.
        Assert.Equal("", boards.AvatarUrls[^1]);
        Assert.Same(Game.Shell.Style.StyleSprites.Of(_host.Host).Avatar(2), lastView.userAvatar!.Sprite);

        // This popup is given only the leaderboard service, no player. The own avatar must
        // therefore reach it through that service, which here answers with OwnAvatarId 3.
        var fame = new HallOfFameLeaderboardPopup(boards);
        _host.OnMain(() =>
        {
            fameView = HallOfFameLeaderboardPopupView.Build(_canvas);
            fame.Init(fameView, fameView.Owner.GetComponent<Popup>()!, []);
        });
        _host.Seconds(0.1);
        Assert.Same(Game.Shell.Style.StyleSprites.Of(_host.Host).Avatar(2), fameView.userAvatar!.Sprite);
        // Its top three: the own row (place 2) wears the own avatar too.
        Assert.Same(Game.Shell.Style.StyleSprites.Of(_host.Host).Avatar(2), fameView.topUserAvatarList[1]!.Sprite);
    }

    /// <summary>
    /// The button closes the last tournament first and opens the hall of fame only when that popup
    /// is gone. Right after the press nothing has been shown; after 3 s the old view is destroyed
    /// and exactly one new popup has appeared. This keeps the two from lying over each other.
    /// </summary>
    [Fact]
    public void The_hall_of_fame_opens_only_once_the_last_tournament_is_gone()
    {
        var logic = new LastTournamentPopup(new FixedLeaderboardService([Model(7, 1, 100)], 0), _backend, _scenes, _popups);
        LastTournamentPopupView view = null!;
        _host.OnMain(() =>
        {
            view = LastTournamentPopupView.Build(_canvas);
            var popup = view.Owner.GetComponent<Popup>()!;
            logic.Init(view, popup, []);
            popup.Show(animated: false);
        });
        _host.OnMain(() => view.hallOfFameBt!.OnPointerDownEvent.Invoke());
        Assert.Empty(_popups.Shown);
        _host.Seconds(3);
        Assert.True(view.IsDestroyed);
        Assert.Equal([typeof(HallOfFameLeaderboardPopup)], _popups.Shown);
    }

    [Theory]
    // Collection 3 with items 2 and 4 unfinished: both, in node order.
    [InlineData("3.1.3.3 3.2.1.3 3.3.3.3 3.4.0.3 3.5.3.3", "3_2 3_4")]
    [InlineData("2.1.3.3 2.2.2.3", "2_2")]
    [InlineData("2.1.3.3 2.2.3.3", "")]
    // Only the first node's collection counts, a node without progress is skipped, and the scan ends after collection 5.
    [InlineData("4.1.0.3 1.2.0.3 4.2 5.1.0.3 4.3.0.3", "4_1")]
    public void A_royale_prize_brings_the_unfinished_items_of_the_first_collection(string nodes, string expected)
    {
        // Nodes may be written with two parts only, as in "4.2"; the missing progress and goal
        // then become null. That is a different case from a progress of 0, which counts as
        // unfinished and can be chosen.
        var parsed = nodes.Split(' ').Select(n => n.Split('.').Select(int.Parse).ToArray())
            .Select(v => new CollectionItemNode(v[0], v[1], v.Length > 2 ? v[2] : null, v.Length > 3 ? v[3] : null)).ToList();
        var chosen = RoyalePrizeItems.Choose(parsed, new Random(1));
        Assert.Equal(expected, string.Join(" ", chosen.Select(c => c.Collection + "_" + c.Item)));
    }

    /// <summary>
    /// All five items are unfinished, so two must be drawn. Seeds 0 to 39 make the draws varied but
    /// repeatable, and each draw must give two different items. Collecting the items over all seeds
    /// shows that each of the five can come up, including the first and the last, which a wrong
    /// range in the draw would leave out.
    /// </summary>
    [Fact]
    public void With_more_than_two_unfinished_items_two_different_ones_are_drawn()
    {
        var nodes = Enumerable.Range(1, 5).Select(i => new CollectionItemNode(2, i, 0, 3)).ToList();
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 40; seed++)
        {
            var chosen = RoyalePrizeItems.Choose(nodes, new Random(seed));
            Assert.Equal(2, chosen.Count);
            Assert.NotEqual(chosen[0].Item, chosen[1].Item);
            seen.UnionWith(chosen.Select(c => c.Item));
        }
        Assert.Equal(5, seen.Count);
    }

    /// <summary>
    /// Only items that can be shown are credited. When the download fails, no item is chosen and
    /// none is credited, so the player never gets something the popup did not display. When it
    /// succeeds, the names keep one order from the pictures through to the credit events.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Taking_a_royale_prize_credits_the_items_it_shows_in_image_order(bool downloaded)
    {
        var progress = new BattleRoyaleProgress(new GameStateService());
        _disposables.Add(progress);
        // Items 1 and 3 are complete at 3 of 3, which leaves items 2 and 4 with 1 and 0 of 3. With
        // exactly two candidates no draw is needed, and the expected names are fixed.
        _player.Nodes.AddRange([new(3, 1, 3, 3), new(3, 2, 1, 3), new(3, 3, 3, 3), new(3, 4, 0, 3)]);
        var items = new Game.Tests.Rewards.ChestPopupsTests.FakeItemSprites(downloaded);
        var logic = new BattleRoyalePrizePopup(_player, _backend, progress, _scenes) { CollectionItems = items };
        BattleRoyalePrizePopupView view = null!;
        _host.OnMain(() =>
        {
            view = BattleRoyalePrizePopupView.Build(_canvas);
            var popup = view.Owner.GetComponent<Popup>()!;
            logic.Init(view, popup, ["crown", null!]);
            popup.Show(animated: false);
        });
        _host.Seconds(0.1);
        // The names are settled when the popup opens, before anything is taken. Taking the prize
        // then credits this list and does not choose again, so what was shown and what is credited
        // cannot differ.
        Assert.Equal(downloaded ? ["CollectionItem_3_2", "CollectionItem_3_4"] : [], logic.PrizeNames);
        var credited = new List<string>();
        Action<LogicVarIncRequestEvent> heard = e => credited.Add(e.Name);
        EventDispatcher.AddListener(heard);
        _host.OnMain(logic.OnTakePrize);
        EventDispatcher.RemoveListener(heard);
        Assert.Equal(downloaded ? ["CollectionItem_3_2", "CollectionItem_3_4"] : [], credited);
        // The item pictures are held while the popup shows: loaded after the download, given back once it hides.
        Assert.Equal(downloaded ? ["download", "load"] : ["download"], items.Calls);
        // The popup outlives the press so that the coins can fly: after 2 s it is still visible
        // with live particles, and after 5 s it is hidden.
        _host.Seconds(2);
        Assert.True(logic.IsVisible);
        Assert.True(view.CoinParticles!.IsAlive(false));
        _host.Seconds(3);
        Assert.False(logic.IsVisible);
        // Exactly one release is expected whether or not the download succeeded. The hide path
        // must therefore release once in both cases, and must not depend on pictures having been
        // loaded.
        Assert.Equal("release", Assert.Single(items.Calls, c => c == "release"));
    }

    /// <summary>
    /// The claim is sent when the popup opens, so a player who leaves before pressing the button
    /// still has the reward. Taking it only runs the counter: the balance of 1200 rises by 200 to
    /// 1400 with no second request.
    /// </summary>
    [Fact]
    public void The_place_prize_is_claimed_at_opening_and_its_coins_count_up_when_taken()
    {
        var progress = new BattleRoyaleProgress(new GameStateService());
        _disposables.Add(progress);
        var logic = new BattleRoyalePrizePopup(_player, _backend, progress, _scenes);
        // The game's own text of the key, as the text tables give it.
        LocalizationManager.AddTexts(LocalizationManager.CurrentLanguage, [KeyValuePair.Create("BATTLE_ROYAL_REWARD_DESCRIPTION", "Reward for place %PLACE%")]);
        BattleRoyalePrizePopupView view = null!;
        _host.OnMain(() =>
        {
            view = BattleRoyalePrizePopupView.Build(_canvas);
            var popup = view.Owner.GetComponent<Popup>()!;
            logic.Init(view, popup, ["place2", null!]);
            popup.Show(animated: false);
        });
        Assert.Equal(["royale.reward"], _backend.Actions);
        Assert.True(progress.IsRoyaleRewardReceived);
        Assert.Equal(("200", "1200"), (view.CoinsPrizeText!.Text, view.CurrencyText!.Text));
        // The number in the text comes from the key: "place2" puts 2 where the template has
        // %PLACE%.
        Assert.Equal("Reward for place 2", view.PrizeDescriptionText!.Text);

        _host.OnMain(logic.OnTakePrize);
        // The counter starts with a delay. At 0.4 s it still shows 1200, at 1.0 s it is somewhere
        // strictly between the two sums, and at 2.0 s it has reached 1400. The middle is checked
        // as a range because the exact value depends on the frame times.
        _host.Seconds(0.4);
        Assert.Equal("1200", view.CurrencyText.Text);
        _host.Seconds(0.6);
        var middle = int.Parse(view.CurrencyText.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(middle, 1201, 1399);
        _host.Seconds(1);
        Assert.Equal("1400", view.CurrencyText.Text);
        Assert.Equal(["royale.reward"], _backend.Actions);
    }

    /// <summary>
    /// The key selects both the amount and the request. "crown" gives 500 coins and sends
    /// royale.crown, while "place7" has no prize, so its text is empty and its coins are 0, yet it
    /// still sends royale.reward. The arguments hold the key alone here, so Init has to work
    /// without a second entry.
    /// </summary>
    [Fact]
    public void The_crown_key_claims_the_crown_and_an_unknown_key_shows_an_empty_prize()
    {
        var progress = new BattleRoyaleProgress(new GameStateService());
        _disposables.Add(progress);
        foreach (var (key, text) in new[] { ("crown", "500"), ("place7", "") })
        {
            BattleRoyalePrizePopupView view = null!;
            var logic = new BattleRoyalePrizePopup(_player, _backend, progress, _scenes);
            _host.OnMain(() =>
            {
                view = BattleRoyalePrizePopupView.Build(_canvas);
                logic.Init(view, view.Owner.GetComponent<Popup>()!, [key]);
            });
            Assert.Equal(text, view.CoinsPrizeText!.Text);
            Assert.Equal(key == "crown" ? 500 : 0, logic.PrizeCoins);
        }
        Assert.Equal(["royale.crown", "royale.reward"], _backend.Actions);
    }

    /// <summary>
    /// Each condition is broken separately: first the tutorial step is 4 but the level is -1, then
    /// the level is 50 but the step is 3. Either is enough to skip the request. The callback must
    /// still run, and within the call, because the caller's chain of checks waits for it.
    /// </summary>
    [Fact]
    public void Below_the_unlock_level_no_tournament_is_asked_for_and_the_check_goes_on_at_once()
    {
        var service = new ChampionTournamentViewService(new ChampionTournamentService(), _player, _popups, _backend, _scenes) { TutorialStep = () => 4 };
        _disposables.Add(service);
        var checkedNow = false;
        _player.GameLevelID = -1;
        _host.OnMain(() => service.CheckChampionTournament(() => checkedNow = true));
        Assert.True(checkedNow);
        Assert.Empty(_backend.Actions);
        service.TutorialStep = () => 3;
        _player.GameLevelID = 50;
        checkedNow = false;
        _host.OnMain(() => service.CheckChampionTournament(() => checkedNow = true));
        Assert.True(checkedNow);
        Assert.Empty(_backend.Actions);
    }

    /// <summary>
    /// State 1 is the running tournament, 2 the prize and 3 the cooldown. In the cooldown the
    /// widget shows "100" whatever the place, here 7; in the other two it shows the place itself.
    /// The prize mark and the attention icon go together.
    /// </summary>
    [Theory]
    [InlineData(3, 7, "100", false, true)]
    [InlineData(1, 7, "7", false, false)]
    [InlineData(2, 2, "2", true, false)]
    public void The_widget_follows_the_tournament_state(int state, int place, string placeText, bool prizeMark, bool cooldown)
    {
        _backend.ChampAnswer = (state, place, 600);
        var service = new ChampionTournamentViewService(new ChampionTournamentService(), _player, _popups, _backend, _scenes) { TutorialStep = () => 4 };
        _disposables.Add(service);
        ChampionTournamentView widget = null!;
        var done = 0;
        _host.OnMain(() =>
        {
            // Timers are static and can remain from an earlier test. As a running countdown is not
            // replaced by a new answer, an old one would survive here and spoil the checks on time
            // left.
            TimersController.RemoveTimer(TimerTags.CHAMPION_TOURNAMENT);
            widget = ChampionTournamentView.Build(_canvas, Vector2.Zero);
            service.Construct(widget);
            service.CheckChampionTournament(() => done++);
        });
        Assert.Equal(1, done);
        Assert.Equal(placeText, widget.ChampionTournamentPlaceText!.Text);
        Assert.Equal((prizeMark, prizeMark, cooldown), (widget.ChampionTournamentRewardGameObject!.ActiveSelf, widget.ChampionTournamentAttentionIcon!.ActiveSelf, widget.ChampionTournamentCooldownPlate!.ActiveSelf));
        Assert.False(widget.ChampionTournamentLockPlate!.ActiveSelf);
        // Only the running and cooldown states have an end to count down to. In the prize state
        // the widget waits for the player, so no timer is started.
        Assert.Equal(state is 1 or 3, TimersController.IsTimerExist(TimerTags.CHAMPION_TOURNAMENT));

        // A second answer while the countdown runs leaves it as it is.
        var left = TimersController.GetTimeLeftByTag(TimerTags.CHAMPION_TOURNAMENT);
        // The new answer offers 60000 seconds against the 600 of the first. If it restarted the
        // countdown, the time left would jump far above the earlier reading and the comparison
        // below would fail.
        _backend.ChampAnswer = (state, place, 60_000);
        _host.OnMain(() => service.CheckChampionTournament(() => done++));
        Assert.Equal(2, done);
        Assert.True(TimersController.GetTimeLeftByTag(TimerTags.CHAMPION_TOURNAMENT) <= left);
        _host.OnMain(() => widget.ChampionTournamentBt!.OnPointerDownEvent.Invoke());
        // In the prize state the button leads to the prize. In the others it leads to the board,
        // even in the cooldown, where the board popup itself switches to the wait notice.
        Assert.Equal(prizeMark ? typeof(ChampionTournamentPrizePopup) : typeof(ChampionTournamentLeaderboardPopup), _popups.Queued.Last());
    }

    /// <summary>
    /// The list creates only as many row objects as fit in view plus one, and rebinds them as it
    /// scrolls. With 1000 entries and 5 to 7 visible, at most 8 objects exist. A row object
    /// therefore stands for no fixed place, and everything shown on it has to be set again at each
    /// binding.
    /// </summary>
    [Fact]
    public void A_long_board_costs_only_the_rows_in_view_and_the_wheel_and_a_scroll_bring_the_right_rows()
    {
        const int own = 500;
        var rows = Enumerable.Range(1, 1000).Select(p => Model(p == own ? _backend.UserId : 3000 + p, p, 20_000 - p)).ToList();
        _disposables.Add(new LeaderboardViewService(new FixedLeaderboardService(rows, own - 1), _player, _backend, _scenes, _popups));
        LastTournamentPopupFastList list = null!;
        _host.OnMain(() =>
        {
            var view = LastTournamentPopupView.Build(_canvas);
            view.Owner.SetActive(true);
            list = view.listController!;
            list.Init(rows, 0, 0);
        });
        string[] Places() => list.ShownRows.Select(r => r.placeText!.Text).ToArray();
        // Builds the expected places from a first place and the number of rows shown, so the
        // checks hold for any visible count. From(4) with seven rows gives "4" to "10".
        string[] From(int first) => Enumerable.Range(first, list.ShownRows.Count()).Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

        Assert.InRange(list.VisibleCount, 5, 7);
        Assert.Equal(list.VisibleCount + 1, list.Items.Count);
        Assert.Equal(list.Items.Count, list.ListScrollRect!.Owner.Children.Count(c => c.GetComponent<LeaderboardItem>() != null));
        Assert.Equal(From(1), Places());

        // Three wheel notches over the list: three rows further down.
        var scroll = list.ListScrollRect;
        _host.OnMain(() =>
        {
            var input = UiSystem.Of(_host.Host).Input;
            // The wheel acts on what lies under the pointer, so the pointer is moved to the middle
            // of the list first. A negative wheel value scrolls down the board.
            input.MoveTo(scroll.Owner.Rect().TransformPoint(scroll.Owner.Rect().Rect.Center));
            input.Wheel = new Vector2(0, -3);
        });
        _host.Host.RunFrames(2);
        Assert.Equal(3, list.StartIndex);
        Assert.Equal(From(4), Places());

        // Far down the board: the same row objects show the rows around the own one, which alone is highlighted.
        _host.OnMain(() => scroll.VerticalNormalizedPosition = 1f - (own - 3) / (float)(rows.Count - list.VisibleCount));
        Assert.Equal(own - 3, list.StartIndex);
        Assert.Equal(From(own - 2), Places());
        // Compares the rows one by one: the highlight must be on where the place is 500 and off
        // elsewhere. This catches a recycled row that keeps the highlight of the entry it showed
        // before.
        Assert.Equal(list.ShownRows.Select(r => r.placeText!.Text == "500"), list.ShownRows.Select(r => r.panel!.ActiveSelf));
        Assert.Equal(list.VisibleCount + 1, list.Items.Count);

        // An empty board hides the rows and keeps them: the next board shows in the same row objects.
        var rowObjects = list.Items.ToList();
        _host.OnMain(() => list.Init(new List<LeaderboardObjectModel>(), 0, 0));
        Assert.Empty(list.ShownRows);
        _host.OnMain(() => list.Init(rows.Take(3).ToList(), 0, 0));
        Assert.Equal(From(1), Places());
        Assert.Equal(3, list.ShownRows.Count());
        Assert.Equal(rowObjects, list.Items);
        Assert.All(rowObjects, r => Assert.False(r.IsDestroyed));
    }

    /// <summary>A weekly board answer whose rows carry the names <paramref name="names"/> gives them, the own row at place 2.</summary>
    private Backend.Client.TavrixObject WeekNamed(string ownName, string otherName)
    {
        // Six rows, with the own one at place 2 and the one under test for names at place 1. The
        // other ids are 700 plus the place, so the third row has id 703.
        var rows = Enumerable.Range(1, 6).Select(p =>
        {
            var id = p == 2 ? _backend.UserId : 700 + p;
            var name = p == 2 ? ownName : p == 1 ? otherName : "P" + p;
            return (object?)new Backend.Client.TavrixObject
            {
                ["id"] = id, ["place"] = p, ["score"] = 1000 - p * 10,
                ["info"] = System.Text.Json.JsonSerializer.Serialize(new { name, id, avatarID = 2 }),
            };
        }).ToList();
        // The self entry repeats what the list says about the player: place 2 and a score of 1000
        // - 2 * 10 = 980. The two must stay in step if the score formula above is changed.
        return new Backend.Client.TavrixObject
        {
            ["boardID"] = "exp_delta_week", ["minPlace"] = 1, ["getPrev"] = false, ["list"] = rows, ["timeLeft"] = 5000,
            ["self"] = new Backend.Client.TavrixObject { ["id"] = _backend.UserId, ["place"] = 2, ["score"] = 980 },
        };
    }

    /// <summary>The weekly panel on the lobby scene (the list scrolls to the own row only there), its services built as the lobby builds them.</summary>
    private (LeaderboardService Board, LeaderboardViewService Panel, WeeklyTournamentView View, Engine.Scenes.SceneObject Lobby) WeeklyPanelOnLobby(string? locale = null)
    {
        // The reading and writing of the last period are replaced by delegates, so the test
        // neither depends on stored values nor leaves any behind.
        var board = new LeaderboardService(_player, new GameStateService(), new Game.Match.Rooms.RoomStatesService(), _popups, _backend, _scenes)
        {
            Host = _host.Host, ReadLastPeriod = () => "1", WriteLastPeriod = _ => { },
        };
        _disposables.Add(board);
        var panel = new LeaderboardViewService(board, _player, _backend, _scenes, _popups);
        _disposables.Add(panel);
        var lobby = LobbyCanvas();
        WeeklyTournamentView view = null!;
        _host.OnMain(() =>
        {
            // The locale is stored before the view is built and attached, so the first binding of
            // the rows already uses it.
            if (locale is not null) _host.Host.Preferences.SetString(Prefs.LOCALE, locale);
            view = WeeklyTournamentView.Build(lobby, Vector2.Zero);
            panel.Construct(view);
        });
        return (board, panel, view, lobby);
    }

    /// <summary>
    /// The recorder's CanvasEmpty stands for whether a popup lies over the board. While it is false
    /// the key must leave the board alone, and once it is true the next press closes it.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_weekly_board_but_first_a_popup_over_it()
    {
        var (_, _, view, _) = WeeklyPanelOnLobby();
        void Escape()
        {
            // A key press is handled as frames run, not at the moment of the call, so frames have
            // to pass before the result can be read.
            _host.OnMain(() => UiSystem.Of(_host.Host).Input.PressKey(UiKey.Escape));
            _host.Host.RunFrames(2);
        }
        Assert.True(view.Owner.ActiveSelf);
        // A popup over the board takes the press.
        _popups.CanvasEmpty = false;
        _host.Host.RunFrames(2);
        Escape();
        Assert.True(view.Owner.ActiveSelf);
        _popups.CanvasEmpty = true;
        // These frames run without a key press. They show that the board does not close merely
        // because the popup has gone, for instance by acting on the press made while the popup was
        // up.
        _host.Host.RunFrames(2);
        Assert.True(view.Owner.ActiveSelf);
        Escape();
        Assert.False(view.Owner.ActiveSelf);
    }

    /// <summary>
    /// Board answers and player data arrive separately and in either order, so the own row cannot
    /// rely on the name in the board. The other rows have only the board's name, which is
    /// transliterated for English: "Пётр" appears as "Petr". The test needs the real leaderboard
    /// service, since the rows have to be rebuilt from the names the server sent.
    /// </summary>
    [Fact]
    public void After_a_rename_the_own_row_shows_the_new_name_though_the_board_answered_first_and_a_language_switch_renames_the_rows()
    {
        var (_, _, view, lobby) = WeeklyPanelOnLobby("en");
        _player.UserName = "Player1";
        _host.OnMain(() => EventDispatcher.Dispatch(new Game.Shell.ServerResponseEvent(WeekNamed("Player1", "Пётр"), "leaderboard.get", "ok")));
        _host.Seconds(1.1);
        // Looks a row up by the place it shows and not by its index, because the row objects are
        // reused as the list scrolls. Single also fails if two rows show the same place.
        string NameOf(int place) => view.ShownRows.Single(r => r.placeText!.Text == place.ToString(System.Globalization.CultureInfo.InvariantCulture)).userNameText!.Text;
        Assert.Equal("Player1", NameOf(2));
        Assert.Equal("Petr", NameOf(1));

        // The rename: the board asked for after it answers before the new user info, with the old name in its rows.
        _host.OnMain(() => EventDispatcher.Dispatch(new Game.Shell.ServerResponseEvent(WeekNamed("Player1", "Пётр"), "leaderboard.get", "ok")));
        _host.Seconds(0.2);
        Assert.Equal("Player1", NameOf(2));
        _player.UserName = "Mirela Zoe";
        _host.OnMain(() => EventDispatcher.Dispatch(new GetAllAttributesEvent()));
        // The attributes event refreshes the own row in place, with no new board and no time
        // passing. The row at place 1 must keep its name.
        Assert.Equal("Mirela Zoe", NameOf(2));
        Assert.Equal("Petr", NameOf(1));
        // The refresh writes the name as typed; only the row's next binding transliterates it.
        _player.UserName = "Мирела";
        _host.OnMain(() => EventDispatcher.Dispatch(new GetAllAttributesEvent()));
        Assert.Equal("Мирела", NameOf(2));

        // Russian shows the names as written; the own row keeps the current name. (A language switch is
        // announced once any localised label has started, as the lobby's have.)
        _host.OnMain(() => lobby.AddComponent<LocalizableText>());
        _host.Host.RunFrame();
        _player.UserName = "Мирела";
        _host.OnMain(() =>
        {
            _host.Host.Preferences.SetString(Prefs.LOCALE, "ru");
            LocalizableText.UpdateAll();
        });
        Assert.Equal("Мирела", NameOf(2));
        // The original spelling returns after "Petr" was shown, so the rows must keep the name as
        // received. Transliteration happens on the way to the label and must not overwrite the
        // data, since "Petr" could not be turned back into "Пётр".
        Assert.Equal("Пётр", NameOf(1));
        _host.OnMain(() =>
        {
            _host.Host.Preferences.SetString(Prefs.LOCALE, "en");
            LocalizableText.UpdateAll();
        });
        Assert.Equal("Mirela", NameOf(2));
        Assert.Equal("Petr", NameOf(1));
    }

    /// <summary>
    /// The improvement is staged: the list first appears with the old place 30, then
    /// ChangePlaceAnim scrolls it to 20 with a copy of the own row on top. While this runs the
    /// restrict panel is up, and when it ends the copy is destroyed and the panel goes down.
    /// </summary>
    [Fact]
    public void Back_from_a_game_with_a_better_place_the_old_list_shows_then_the_own_row_climbs()
    {
        var (board, panel, view, _) = WeeklyPanelOnLobby();
        Backend.Client.TavrixObject Week(int ownPlace)
        {
            // The own id takes the place asked for and the rest have 500 plus their place, so the
            // rows differ between two answers only where the player stood or stands. The info is
            // written as JSON text because that is how the server sends it.
            var rows = Enumerable.Range(1, 40).Select(p => (object?)new Backend.Client.TavrixObject
            {
                ["id"] = p == ownPlace ? _backend.UserId : 500 + p, ["place"] = p, ["score"] = 1000 - p * 10,
                ["info"] = "{\"name\":\"P" + p + "\",\"id\":" + (p == ownPlace ? _backend.UserId : 500 + p) + ",\"avatarID\":2}",
            }).ToList();
            return new Backend.Client.TavrixObject
            {
                ["boardID"] = "exp_delta_week", ["minPlace"] = 1, ["getPrev"] = false, ["list"] = rows, ["timeLeft"] = 5000,
                ["self"] = new Backend.Client.TavrixObject { ["id"] = _backend.UserId, ["place"] = ownPlace, ["score"] = 1000 - ownPlace * 10 },
            };
        }
        void Answer(int ownPlace) => _host.OnMain(() => EventDispatcher.Dispatch(new Game.Shell.ServerResponseEvent(Week(ownPlace), "leaderboard.get", "ok")));

        Answer(30);
        // The index counts from 0 and the place from 1, so place 30 has index 29. After the climb
        // to 20 it is 19.
        Assert.Equal(29, board.IndexOfCurPlace);
        // Back in the lobby after a game: the week is asked for again and the player has climbed to 20.
        _host.OnMain(board.Init);
        Answer(20);
        _host.Seconds(1.1); // the list's one-second scroll to the own row
        // The service has already received place 20, yet the row still shows 30. The old list
        // stays until the animation is started; drawing the new one at once would leave nothing to
        // climb from.
        Assert.Equal("30", panel.Player!.placeText!.Text);
        _host.OnMain(panel.ChangePlaceAnim);
        _host.Seconds(0.1);
        Assert.NotNull(panel.InstantiatedItem);
        Assert.True(panel.IsNewPosAnim);
        Assert.True(view.restrictPanel!.ActiveSelf);
        // The list takes two seconds to scroll to the new place; then the copy floats there.
        _host.Seconds(2.1);
        Assert.NotNull(panel.InstantiatedItem);
        // At 2.2 s the scroll is over and the list has the new data, while the copy still floats
        // above it. Player now refers to the row at place 20, which can be a different row object
        // from the one before the climb.
        Assert.Equal("20", panel.Player!.placeText!.Text);
        Assert.Contains(panel.Player, view.ShownRows);
        _host.Seconds(1.2);
        Assert.Null(panel.InstantiatedItem);
        Assert.False(panel.IsNewPosAnim);
        Assert.False(view.restrictPanel.ActiveSelf);
        Assert.Equal(19, board.IndexOfCurPlace);
        Assert.Equal(LeaderboardViewService.PLAYER_PLATE_COLOR, panel.Player.plate!.Color);
    }

    /// <summary>
    /// The popup waits for the IsAllFeaturesChecked flag, not for the task. The check here returns
    /// a finished task but leaves the flag false, and after 0.5 s the board is still not shown.
    /// Showing it then would use tournament data older than the champ.get just sent.
    /// </summary>
    [Fact]
    public void The_champion_board_shows_only_once_the_feature_checks_with_a_fresh_champ_get_are_done()
    {
        var state = new GameStateService { IsAllFeaturesChecked = true };
        var champion = new ChampionTournamentService();
        var widget = new ChampionTournamentViewService(champion, _player, _popups, _backend, _scenes) { TutorialStep = () => 4 };
        _disposables.Add(widget);
        var checks = 0;
        widget.CheckAllFeatures = () =>
        {
            checks++;
            state.IsAllFeaturesChecked = false;
            widget.CheckChampionTournament(null);
            return Task.CompletedTask;
        };
        var board = new ChampionTournamentLeaderboardPopup(champion, widget, _popups, _scenes, state);
        var shown = 0;
        // Counts only a successful callback that hands back this very popup, so a failure or
        // another object would leave the counter at 0.
        _host.OnMain(() => board.DownloadAssetAsync((_, ok, popup, _) => shown += ok && popup == board ? 1 : 0, null));
        _host.Seconds(0.5);
        Assert.Equal((1, 0), (checks, shown));
        Assert.Contains("champ.get", _backend.Actions);
        _host.OnMain(() => state.IsAllFeaturesChecked = true);
        _host.Seconds(0.1);
        Assert.Equal(1, shown);
    }

    /// <summary>
    /// State 3 is the cooldown, in which there is no board to show. The popup then asks for the
    /// wait notice and does not become visible itself, even though Show was called on it.
    /// </summary>
    [Fact]
    public void The_champion_board_in_the_cooldown_opens_the_wait_notice_instead()
    {
        _backend.ChampAnswer = (3, 5, 900);
        var champion = new ChampionTournamentService();
        var widget = new ChampionTournamentViewService(champion, _player, _popups, _backend, _scenes) { TutorialStep = () => 4 };
        _disposables.Add(widget);
        var board = new ChampionTournamentLeaderboardPopup(champion, widget, _popups, _scenes, new GameStateService { IsAllFeaturesChecked = true });
        _host.OnMain(() =>
        {
            TimersController.RemoveTimer(TimerTags.CHAMPION_TOURNAMENT);
            // Loads the tournament model before the board is initialised, because the board reads
            // the state from the shared service to decide between its list and the wait notice.
            widget.CheckChampionTournament(null);
            var view = ChampionTournamentLeaderboardPopupView.Build(_canvas);
            var popup = view.Owner.GetComponent<Popup>()!;
            board.Init(view, popup, null);
            popup.Show(animated: false);
        });
        Assert.Equal([typeof(ChampionTournamentWaitPopup)], _popups.Shown);
        Assert.False(board.IsVisible);
    }

    /// <summary>
    /// The notice starts the checks itself, once, and has to bear the time in which the tournament
    /// model is still missing. An absent model must not be read as a countdown at zero, which would
    /// close the notice at once.
    /// </summary>
    [Fact]
    public void The_champion_wait_notice_starts_the_feature_checks_and_counts_down_once_they_are_done()
    {
        var state = new GameStateService { IsAllFeaturesChecked = true };
        var champion = new ChampionTournamentService();
        var widget = new ChampionTournamentViewService(champion, _player, _popups, _backend, _scenes) { TutorialStep = () => 4 };
        _disposables.Add(widget);
        var checks = 0;
        widget.CheckAllFeatures = () =>
        {
            checks++;
            state.IsAllFeaturesChecked = false;
            return Task.CompletedTask;
        };
        var notice = new ChampionTournamentWaitPopup(champion, widget, state);
        ChampionTournamentWaitPopupView view = null!;
        _host.OnMain(() =>
        {
            TimersController.RemoveTimer(TimerTags.CHAMPION_TOURNAMENT);
            view = ChampionTournamentWaitPopupView.Build(_canvas);
            var popup = view.Owner.GetComponent<Popup>()!;
            notice.Init(view, popup, null);
            popup.Show(animated: false);
        });
        _host.Seconds(0.5);
        Assert.Equal(1, checks);
        // No model yet: the notice waits instead of closing on a countdown it does not know.
        Assert.True(notice.IsVisible);
        Assert.Equal("", view._timerText!.Text);
        _host.OnMain(() =>
        {
            // The model and the timer are put in place before the flag is set. The notice begins
            // its countdown when it sees the flag, and would otherwise find neither the state nor
            // the time left.
            champion.ChampTournamentDataModel = champion.CreateDataModel(ChampTournamentState.Timeout, 5, 900, []);
            TimersController.StartTimer(TimerTags.CHAMPION_TOURNAMENT, 900);
            state.IsAllFeaturesChecked = true;
        });
        _host.Seconds(0.1);
        Assert.True(notice.IsVisible);
        Assert.NotEqual("", view._timerText.Text);
        // Removes the 900 seconds started here, as the timer is static and would run on into later
        // tests.
        _host.OnMain(() => TimersController.RemoveTimer(TimerTags.CHAMPION_TOURNAMENT));
    }

    /// <summary>
    /// The finger is given in screen pixels and the offset in canvas units, so 100 units become 100
    /// * screen width / 1080 pixels. On a screen 540 wide that is 50, and a finger at 640 puts the
    /// hint at 590. The second case lies near the left edge and follows the same formula, so the
    /// position is not clamped to the screen.
    /// </summary>
    [Theory]
    [InlineData(640, 360)]
    [InlineData(100, 700)]
    public void The_locked_champion_hint_stands_at_the_finger_a_little_to_its_left(float x, float y)
    {
        var hint = new ChampionTournamentLockedPopup();
        Engine.Scenes.SceneObject bubble = null!;
        var canvas = new Vector2(1080, 1920);
        Vector2 screen = default;
        _host.OnMain(() =>
        {
            var ui = UiSystem.Of(_host.Host);
            screen = ui.ScreenSize;
            ui.Input.PointerPosition = new Vector2(x, y);
            var view = ChampionTournamentLockedPopupView.Build(_canvas);
            bubble = view.Owner.FindChild(ChampionTournamentLockedPopupView.BUBBLE)!;
            var popup = view.Owner.GetComponent<Popup>()!;
            hint.Init(view, popup, [canvas]);
            popup.Show(animated: false);
        });
        var at = bubble.Rect().Position;
        // 100 canvas units to the left of the finger, at its height.
        Assert.Equal(x - 100 * screen.X / canvas.X, at.X, 1);
        Assert.Equal(y, at.Y, 1);
    }

    /// <summary>
    /// The backend is left without a finish answer, so the popup stays in its waiting state until
    /// OnChampFinished is called by hand. The request for the attributes does not wait for that
    /// answer. The preloader countdown must end with it, or it would go on running behind a popup
    /// that is already filled.
    /// </summary>
    [Fact]
    public void The_champion_prize_asks_for_the_attributes_at_once_and_keeps_its_preloader_countdown_until_the_answer()
    {
        var logic = new ChampionTournamentPrizePopup(_player, _backend);
        ChampionTournamentPrizePopupView view = null!;
        _host.OnMain(() =>
        {
            TimersController.RemoveTimer(TimerTags.CHAMPION_TOURNAMENT_PRELOADER);
            view = ChampionTournamentPrizePopupView.Build(_canvas);
            var popup = view.Owner.GetComponent<Popup>()!;
            logic.Init(view, popup, null);
            popup.Show(animated: false);
        });
        Assert.Equal(["champ.finish", "attr.getAll"], _backend.Actions);
        Assert.True(TimersController.IsTimerExist(TimerTags.CHAMPION_TOURNAMENT_PRELOADER));
        _host.OnMain(() => logic.OnChampFinished("ok", 300, 12, 3));
        Assert.False(TimersController.IsTimerExist(TimerTags.CHAMPION_TOURNAMENT_PRELOADER));
        Assert.Equal("3", view.PlaceText!.Text);
    }

    /// <summary>
    /// These players carry no place of their own: it follows from the index, so index 0 is place 1
    /// and takes 900 from the table. The three profiles cover a social network account, the player
    /// without a profile, and an account of no network.
    /// </summary>
    [Fact]
    public void A_champion_row_takes_its_coins_from_the_table_and_its_avatar_from_the_profile_picture()
    {
        _backend.ChampTour[1] = 900;
        var boards = new FixedLeaderboardService([], 0);
        _disposables.Add(new LeaderboardViewService(boards, _player, _backend, _scenes, _popups));
        var players = new List<ChampionPlayerDataModel>
        {
            new() { id = 5, pts = 40, UserProfile = Game.Services.Social.SocialUserProfile.FromJSON("{\"id\":\"77\",\"networktype\":\"FB\",\"first_name\":\"Ann\"}") },
            new() { id = _backend.UserId, pts = 10, UserProfile = Game.Services.Social.SocialUserProfile.FromJSON("") },
            new() { id = 9, pts = 5, UserProfile = Game.Services.Social.SocialUserProfile.FromJSON("{\"id\":\"9\",\"networktype\":\"__\",\"first_name\":\"Bot\"}") },
        };
        var rows = new ChampionLeaderboardItem[3];
        _host.OnMain(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                rows[i] = LeaderboardItem.Build<ChampionLeaderboardItem>(_canvas, "Row" + i, new Vector2(900, 90), Vector2.Zero, withCoins: true);
                // The marker makes an untouched label visible. A row whose place is missing from
                // the table keeps "-", while one that wrote 0 or an empty text would be caught.
                rows[i].coinText!.Text = "-";
                rows[i].SetListItemData(players, i);
            }
        });
        // The table has place 1 only: place 2 keeps what it showed.
        Assert.Equal(("900", "-"), (rows[0].coinText!.Text, rows[1].coinText!.Text));
        Assert.Equal("https://graph.facebook.com/77/picture/?width=50&height=50", boards.AvatarUrls[0]);
        // The own row (no profile id) shows the player's own picture, and a profile of no social network has none
        // under the network's address: both take a built-in avatar here.
        Assert.Null(boards.AvatarUrls[1]);
        Assert.Null(boards.AvatarUrls[2]);
        Assert.Equal(LeaderboardViewService.PLAYER_PLATE_COLOR, rows[1].plate!.Color);
    }

    /// <summary>
    /// The sum starts at 1200 and grows by the reward, so 700 ends at 1900 and 0 stays at 1200. An
    /// answer other than "ok" still fills in the place and the reward and lets the popup close, so
    /// the player is not held in it.
    /// </summary>
    [Theory]
    [InlineData("ok", 700, "1900")]
    [InlineData("ok", 0, "1200")]
    [InlineData("wrongState", 0, "1200")]
    public void The_champion_prize_shows_the_answer_and_counts_the_coins_before_it_hides(string code, int reward, string coins)
    {
        LocalizationManager.AddTexts(LocalizationManager.CurrentLanguage, [KeyValuePair.Create("TOURNAMENT_WIN_PRIZE", "Prize: %REWARD%")]);
        _backend.ChampFinishAnswer = (code, reward, 24, 2);
        var logic = new ChampionTournamentPrizePopup(_player, _backend);
        ChampionTournamentPrizePopupView view = null!;
        _host.OnMain(() =>
        {
            view = ChampionTournamentPrizePopupView.Build(_canvas);
            var popup = view.Owner.GetComponent<Popup>()!;
            logic.Init(view, popup, null);
            popup.Show(animated: false);
        });
        Assert.Equal(("2", "Prize: " + reward), (view.PlaceText!.Text, view.RewardText!.Text));
        Assert.Equal(["champ.finish", "attr.getAll"], _backend.Actions);
        _host.OnMain(logic.OnPrizeButtonClick);
        _host.Seconds(0.9);
        Assert.True(logic.IsVisible);
        // With no reward the sum does not move, so there is no middle value to check. With one,
        // 0.9 s lies within the counting, and both end values are excluded.
        if (reward > 0) Assert.InRange(int.Parse(view.CurrencyText!.Text, System.Globalization.CultureInfo.InvariantCulture), 1201, 1899);
        // One coin per landed particle while they fly, the final sum, a second's pause, then the hide.
        _host.Seconds(3);
        Assert.Equal(coins, view.CurrencyText!.Text);
        Assert.False(logic.IsVisible);
    }
}
