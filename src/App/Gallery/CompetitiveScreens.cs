/*
 * Builds one competitive screen per run from fixed sample data, picked by a name from Names. Show
 * sets up the preferences, canvases, boards and sample services straight away, then posts the
 * screen itself to the main thread, where the locale is applied before the chosen screen is built.
 * Popups go through Open, which joins a popup's logic to its view; the weekly panel, the champion
 * widget and the royale screen are driven by their services, and TeamBoard fills its view by hand.
 * Services that need disposing collect in one list, which the quitting handler walks after it has
 * counted missing glyphs.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Competitive;
using Game.Player.Data;
using Game.Services.Social;
using Game.Shell.Popups;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace App.Gallery;

/// <summary>
/// The competitive screens with sample boards and no backend, for eyes and screenshots: the weekly panel, the
/// tournament and hall-of-fame popups, the champion board and prize, the battle royale screen, its team board
/// and prize. The mouse works the buttons and the wheel scrolls the lists; the back key closes a popup.
/// </summary>
internal static class CompetitiveScreens
{
    /// <summary>
    /// Each name must match a case of the switch in Show exactly. That switch has no default, so an
    /// unmatched name leaves the bare backdrop and raises no error.
    /// </summary>
    public static readonly string[] Names =
        ["weekly", "tournament-prize", "last-tournament", "hall-of-fame", "champion", "champion-prize", "royale", "team-board", "royale-prize"];

    /// <summary>
    /// Ties the samples together: the backend reports it as the user, the board service takes it as
    /// OwnUserId, and Board gives it to the player's row. Other rows count up from 1001, so boards
    /// of 40 rows or fewer cannot reach it.
    /// </summary>
    private const int OwnId = 4242;
    /// <summary>
    /// ChampGet indexes this with 0 to 9 and does not wrap, so at least ten entries are needed.
    /// Board wraps with a remainder.
    /// </summary>
    private static readonly string[] s_names = ["Mira", "Tobias", "Lena", "Oskar", "Ivy", "Rafael", "Nora", "Felix", "Alina", "Bruno", "Clara", "Dmitri"];

    /// <summary>
    /// Methods that take a callback call it before they return, so the caller has its answer at
    /// once. Requests without a callback do nothing; the boards come from FixedLeaderboardService
    /// instead.
    /// </summary>
    private sealed class SampleBackend : ICompetitiveBackend
    {
        public bool LoggedIn => true;
        public int UserId => OwnId;
        public void GetLeaderboard(string boardId, int minPlace = 0, int limit = 0, bool getSelf = false, bool getPrev = false) { }
        public void ClaimLeaderboardReward(Action<string, int> callback) => callback("ok", 250);

        public void ChampGet(Action<string, int, int, int, List<ChampPlayer>, List<string?>> callback)
        {
            // Points drop by three per row, from 30 for id 100 to 3 for id 109, so the list is
            // already in ranking order.
            var players = Enumerable.Range(0, 10).Select(i => new ChampPlayer { id = 100 + i, pts = 30 - i * 3 }).ToList();
            // Runs parallel to players, one entry per index. Index 3 (id 103) gets an empty string
            // instead of JSON, to show a row without profile data. The JSON is joined by hand,
            // which works while the names hold no quotes or backslashes.
            var infos = players.Select((p, i) => i == 3 ? "" : (string?)("{\"id\":\"" + p.id + "\",\"first_name\":\"" + s_names[i] + "\"}")).ToList();
            callback("ok", 1, 4, 5 * 3600 + 1234, players, infos);
        }

        public void ChampFinish(Action<string, int, int, int> callback) => callback("ok", 700, 24, 2);
        public void RoyaleCrown() { }
        public void RoyaleReward() { }
        public void GetAllAttributes() { }
        /// <summary>
        /// The exact places are tested before the range: 3 gives 500, 4 drops to the range and
        /// gives 100, and 11 gives null instead of an amount.
        /// </summary>
        public int? ChampTourReward(int place) => place switch { 1 => 1000, 2 => 700, 3 => 500, <= 10 => 100, _ => null };
    }

    /// <summary>
    /// The unlock setters are empty, so nothing shown in one run is remembered; Coins alone can be
    /// changed. UserName is the same text that Board writes into the player's own row.
    /// </summary>
    private sealed class SamplePlayer : ICompetitivePlayer
    {
        public bool IsUserInfoReceived => true;
        public string UserName => "Wisp Walker";
        public int AvatarID => 3;
        public int Coins { get; set; } = 1250;
        public int GameLevelID => 30;
        public int LbExpDeltaWeekPlace => 0;
        public string RoyaleStage => "";
        public SocialUserProfile? FacebookProfile => null;
        public bool IsChampionTournamentUnlockShown => true;
        public void SetChampionTournamentUnlockShown() { }
        public void SetHallOfFameUnlockShown() { }
        public void SetBattleRoyaleUnlockShown() { }
        public int GameVariable(string key) => 0;
        /// <summary>
        /// The royale-prize screen passes "place2" to its popup, which is one of these keys and
        /// yields 200 here.
        /// </summary>
        public string RoyalPrizeText(string key) => key switch { "crown" => "500", "place1" => "300", "place2" => "200", "place3" => "100", _ => "" };
        public IReadOnlyList<CollectionItemNode> CollectionItemNodes() => [new(2, 1, 3, 3), new(2, 2, 1, 3), new(2, 3, 3, 3), new(2, 4, 0, 3), new(2, 5, 3, 3)];
    }

    private sealed class SampleScenes : ICompetitiveScenes
    {
        public bool IsOnMainScene() => true;
        public bool IsOnGameScene() => false;
    }

    /// <summary>
    /// Returns the rows in place order from 1, so the row at index n has place n + 1. The score
    /// function receives the place, not the index. An ownPlace outside 1 to count gives a board
    /// without the player.
    /// </summary>
    private static List<LeaderboardObjectModel> Board(int count, int ownPlace, Func<int, int> score)
    {
        var rows = new List<LeaderboardObjectModel>();
        for (var place = 1; place <= count; place++)
        {
            var id = place == ownPlace ? OwnId : 1000 + place;
            // Place 14 takes s_names[2] and the letter 14 after A: "Lena O.". The cycles of 12
            // names and 26 letters only line up again after 156 rows, so names stay distinct on
            // these boards.
            var name = place == ownPlace ? "Wisp Walker" : s_names[place % s_names.Length] + " " + (char)('A' + place % 26) + ".";
            // The avatar number stays within 1 to 16: place 1 gives 6, place 4 gives 20 % 16 + 1 =
            // 5. As 5 and 16 share no factor, any sixteen rows in a run differ.
            rows.Add(new LeaderboardObjectModel
            {
                place = place, id = id, score = score(place),
                deserializedInfo = new LeaderboardInfoModel { id = id, name = name, avatarID = 1 + place * 5 % 16, avatarURL = "" },
            });
        }
        return rows;
    }

    /// <summary>
    /// Returns before the chosen screen exists, since that part is posted. Without a window no
    /// renderer is attached, but the scene is built all the same.
    /// </summary>
    public static void Show(EngineHost host, bool withWindow, string name)
    {
        if (withWindow) RaylibUiRenderer.Attach(host);
        host.Renderers.ClearColor = new Engine.Rendering.Color(Palette.BackgroundTop.R8, Palette.BackgroundTop.G8, Palette.BackgroundTop.B8);
        host.Preferences.SetInt(Prefs.TUTORIAL, 4);
        // Must be stored before the posted work runs, because GameLocale.ApplyAsync is handed
        // these preferences.
        host.Preferences.SetString(Prefs.LOCALE, ScreensScene.Language);
        var ui = UiSystem.Of(host);
        var lobby = ui.CreateCanvas("Lobby", 0, GalleryScene.Reference, 0.5f);
        UiFactory.Backdrop(lobby.Owner);
        var top = ui.CreateCanvas("Popups", 10, GalleryScene.Reference, 0.5f).Owner;

        // The player's row is at index 11, place 12, with 2400 - 12 * 37 = 1956 points.
        var weekly = Board(40, 12, p => 2400 - p * 37);
        var player = new SamplePlayer();
        // Figures given singly repeat what the formulas yield, so change both together: reward
        // place 3 has 2400 - 3 * 37 = 2289, hall-of-fame place 5 has 320,000 - 5 * 9,750 =
        // 271,250, and royale place 2 has 26 - 2 = 24. The previous board's start and end are
        // 604,800 seconds apart, seven days.
        var boards = new FixedLeaderboardService(weekly, 11)
        {
            OwnUserId = OwnId,
            OwnAvatarId = player.AvatarID,
            WeeklyLeaderboard = new LeaderboardModel { timeLeft = 2 * 86400 + 5 * 3600 + 17 * 60 + 42 },
            LeaderboardReward = new LeaderboardRewardModel { place = 3, score = 2289, boardID = "exp_delta_week" },
            PrevLeaderboard = new LeaderboardModel { list = Board(30, 7, p => 3100 - p * 51), startTS = 1766361600, endTS = 1766966400, period = 2922 },
            FameHallLeaderboard = new LeaderboardModel { list = Board(25, 5, p => 320_000 - p * 9_750), self = new LeaderboardObjectModel { place = 5, score = 271_250, id = OwnId } },
            BattleRoyaleLeaderboard = new LeaderboardModel { list = Board(20, 2, p => 26 - p), self = new LeaderboardObjectModel { place = 2, score = 24, id = OwnId } },
        };
        var backend = new SampleBackend();
        var scenes = new SampleScenes();
        // Satisfies the constructors that want a popup factory. No Inner is assigned here; the
        // popups on show are opened through Open.
        var popups = new LateBoundPopupFactory();
        var panel = new LeaderboardViewService(boards, player, backend, scenes, popups);
        var champion = new ChampionTournamentService();
        var disposables = new List<IDisposable> { panel };

        host.MainThread.Post(async () =>
        {
            await Game.Shell.Startup.GameLocale.ApplyAsync(host.Preferences);
            switch (name)
            {
                case "weekly":
                    {
                        var view = WeeklyTournamentView.Build(lobby.Owner, new Vector2(0, -120));
                        // The panel gets its view before the event below announces the boards, so
                        // a handler has something to fill.
                        panel.Construct(view);
                        EventDispatcher.Dispatch(new LeaderboardInitedEvent(false, null));
                        foreach (var (avatar, i) in view.topUsersAvatars.Select((a, i) => (a, i))) boards.LoadLeaderboardAvatar(null, avatar, null, 2 + i * 4);
                        break;
                    }
                case "tournament-prize":
                    Open(new TournamentPrizePopup(boards), TournamentPrizePopupView.Build(top));
                    break;
                case "last-tournament":
                    {
                        var last = new LastTournamentPopup(boards, backend, scenes, popups);
                        // Construct supplies the player before Open runs Init on the same object.
                        last.Construct(null, player);
                        Open(last, LastTournamentPopupView.Build(top));
                    }
                    break;
                case "hall-of-fame":
                    Open(new HallOfFameLeaderboardPopup(boards), HallOfFameLeaderboardPopupView.Build(top));
                    break;
                case "champion":
                    {
                        var widget = ChampionTournamentView.Build(lobby.Owner, new Vector2(-380, 700));
                        // Shares the champion service with the popup opened below, so both work
                        // from one model.
                        var service = new ChampionTournamentViewService(champion, player, popups, backend, scenes);
                        disposables.Add(service);
                        service.Construct(widget);
                        // The lobby's feature checks bring the model before the board is shown.
                        service.CheckChampionTournament(null);
                        Open(new ChampionTournamentLeaderboardPopup(champion, service, popups, scenes, new GameStateService()), ChampionTournamentLeaderboardPopupView.Build(top));
                        break;
                    }
                case "champion-prize":
                    Open(new ChampionTournamentPrizePopup(player, backend), ChampionTournamentPrizePopupView.Build(top));
                    break;
                case "royale":
                    {
                        var holder = lobby.Owner.AddComponent<BattleRoyaleView>();
                        holder.BattleRoyaleParent = top;
                        var progress = new BattleRoyaleProgress(new GameStateService());
                        // Apply has to come before the timer starts, which reads TimeLeft from
                        // progress. The time passed is 284,400 seconds, three days and seven
                        // hours.
                        progress.Apply(false, 1, 6, 3, 0, 3 * 86400 + 7 * 3600);
                        TimersController.StartTimer(TimerTags.BATTLE_ROYALE, progress.TimeLeft);
                        // The screen opens and closes behind the curtains, as in the lobby.
                        var curtainsView = CurtainsView.Build(ui.CreateCanvas("Curtains", 20, GalleryScene.Reference, 0.5f).Owner);
                        // Sets the open state without animation, so the run does not begin behind
                        // closed curtains.
                        curtainsView.CurtainsProgressor!.SetValue(Game.Shell.Widgets.CurtainsStates.Opened, animated: false);
                        var curtains = new Game.Shell.Widgets.CurtainsService();
                        curtains.Construct(curtainsView);
                        disposables.Add(curtains);
                        // ScreenFactory is filled in before ShowBattleRoyaleView is called, and
                        // Construct hands over the holder whose parent is the popup canvas.
                        var service = new BattleRoyaleViewService(boards, popups, player, new GameStateService(), progress, scenes, curtainsService: curtains)
                        {
                            ScreenFactory = BattleRoyaleViewManager.Build,
                        };
                        disposables.Add(service);
                        disposables.Add(progress);
                        service.Construct(holder, null, lobby);
                        service.ShowBattleRoyaleView("");
                        break;
                    }
                case "team-board":
                    TeamBoard(top);
                    break;
                case "royale-prize":
                    Open(new BattleRoyalePrizePopup(player, backend, new BattleRoyaleProgress(new GameStateService()), scenes), BattleRoyalePrizePopupView.Build(top), "place2");
                    break;
            }
        });
        // The handler holds the list itself, so services added later by the posted work are
        // disposed too. Glyphs are counted first, while the labels are still in place.
        host.Quitting += () =>
        {
            var missing = host.Scenes.FindComponents<Label>().Sum(l => l.Layout.MissingGlyphs);
            Console.WriteLine($"screens missing glyphs: {missing}");
            foreach (var d in disposables) d.Dispose();
        };
    }

    /// <summary>
    /// The view's owner must already carry a Popup component. Init runs before Show so that the
    /// content is filled in when the popup appears, and args reaches it as an empty array if the
    /// caller gives none.
    /// </summary>
    private static void Open(BasePopup logic, PopupView view, params object[] args)
    {
        var popup = view.Owner.GetComponent<Popup>()!;
        popup.DestroyOnHide = false;
        logic.Init(view, popup, args);
        popup.Show(animated: false);
    }

    /// <summary>The board between rounds of an eight-team match: the player's team and three others in play, the rest out.</summary>
    private static void TeamBoard(Engine.Scenes.SceneObject top)
    {
        // No logic object stands behind this board, so what Init would normally fill is set here
        // directly on the view.
        var view = BattleRoyaleMMPopupView.Build(top);
        var popup = view.Owner.GetComponent<Popup>()!;
        popup.DestroyOnHide = false;
        var sprites = StyleSprites.Of(view.Host);
        for (var i = 0; i < view.TeamItems.Length; i++)
        {
            var item = view.TeamItems[i];
            item.TeamID = i;
            // Index 0 gets colour 0, indices 5 and 7 get colour 2, and the rest get colour 1.
            item.SetTeamBGColor(i == 0 ? 0 : i % 2 == 1 && i > 3 ? 2 : 1);
            item.RectTransform.AnchoredPosition = view.TeamPositions[i];
            // Each team starts two avatars after the one before, so team 3 starts at 6; the
            // remainder keeps the index in range. Empty avatar slots are skipped.
            for (var j = 0; j < item.Avatars.Length; j++) if (item.Avatars[j] is { } a) a.Sprite = sprites.Avatar((i * 2 + j) % Avatars.Count);
        }
        if (view.CountdownText != null) view.CountdownText.Text = LocaleManager.GetString("BRIEFING_COUNTDOWN") + " " + 3.ToString(CultureInfo.InvariantCulture);
        popup.Show(animated: false);
    }
}
