using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Framework;
using Game.Api;
using Game.Match.Rooms;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Startup;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Competitive;

/// <summary>One team panel of the royale board: its team id, two avatars and the background of its state.</summary>
public sealed class BattleRoyaleItemWindows : Component
{
    public int TeamID { get; set; } = -1;
    public Image?[] Avatars { get; set; } = [];

    /// <summary>One loading mark per avatar, shown while its photo is on its way.</summary>
    public SceneObject?[] Preloaders { get; set; } = [];

    public SceneObject?[] PlayerBackground { get; set; } = [];

    public void SetPreloaderActive(int index, bool active)
    {
        if (index < Preloaders.Length) Preloaders[index]?.SetActive(active);
    }

    public RectTransform RectTransform => Owner.Rect();

    /// <summary>Shows background <paramref name="bgID"/> (0 own team, 1 in play, 2 out) and hides the others.</summary>
    public void SetTeamBGColor(int bgID)
    {
        for (var i = 0; i < PlayerBackground.Length; i++) PlayerBackground[i]?.SetActive(i == bgID);
    }
}

/// <summary>
/// The team board of a royale match, before the first round ("RoundBriefing") and between rounds
/// ("RoundResults"): pairings with their team panels, knocked-out teams sliding off, winners moving into the
/// next pairings, the countdown and the winner's screen. The round loop reads <see cref="IsCountdownEnd"/>.
/// </summary>
public sealed class BattleRoyaleMMPopup : BasePopup<BattleRoyaleMMPopupView>, IDisposable
{
    public const int SECOND_DELAY = 1000;
    public const string RoundBriefing = "RoundBriefing";
    public const string RoundResults = "RoundResults";

    private readonly ICompetitivePlayer? _userDataService;
    private readonly RoomService _roomService;
    private readonly RoomStatesService _roomStatesService;
    private readonly ITableService _tableService;
    private readonly CurtainsService? _curtainsService;
    private readonly SceneLoaderService? _sceneLoaderService;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Game.Shell.Util.RoyaleGameIdByAscendingComparer _royaleGameIdByAscendingComparer = new();
    private int _gamesCount;
    private bool _isRoundBriefing;
    private bool _isTransitionAnimationPlayed;
    private bool _isAnimationCompleted;
    private bool _sceneAlreadyLoading;
    private bool _disposed;
    private string _briefingCountdownString = "";
    private BattleRoyaleMMPopupView? _view;

    public BattleRoyaleMMPopup(RoomService roomService, RoomStatesService roomStatesService, ITableService tableService,
        CurtainsService? curtainsService = null, SceneLoaderService? sceneLoaderService = null, ICompetitivePlayer? userDataService = null)
    {
        _userDataService = userDataService;
        _roomService = roomService;
        _roomStatesService = roomStatesService;
        _tableService = tableService;
        _curtainsService = curtainsService;
        _sceneLoaderService = sceneLoaderService;
    }

    public bool IsCountdownEnd { get; private set; }

    public bool IsRoundBriefing => _isRoundBriefing;

    /// <summary>The countdown text now shown.</summary>
    public string CountdownText => _view?.CountdownText?.Text ?? "";

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not BattleRoyaleMMPopupView board || PopupView != view) return;
        _view = board;
        if (args is { Length: > 0 })
        {
            var mode = Convert.ToString(args[0], CultureInfo.InvariantCulture);
            if (mode == RoundBriefing) _isRoundBriefing = true;
            else if (mode == RoundResults) _isRoundBriefing = false;
        }
        IsCountdownEnd = false;
        if (_isRoundBriefing)
        {
            _curtainsService?.SetCurtainsState(CurtainsStates.Start, true);
            _curtainsService?.SetCurtainsState(CurtainsStates.Briefing, false);
        }
        var panels = TeamBoardPlan.GamePanels(_tableService.GetBattleRoyaleGameLevel(_roomService.LevelID)?.playerAmount ?? 0);
        for (var i = 0; i < board.Games.Length; i++) board.Games[i]?.SetActive(i < panels);
        _briefingCountdownString = LocaleManager.GetString("BRIEFING_COUNTDOWN");
        board.CountdownText?.Owner.SetActive(true);
        board.CountdownPlate?.SetActive(true);
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
    }

    // The popup canvas outlives scenes: the briefing board ends with the lobby it was opened over, and
    // once the player is back in the lobby the board has nothing left to show.
    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        var done = e.Scene == ScenesInfo.MainSceneIndex || (e.Scene == ScenesInfo.GameSceneIndex && _isRoundBriefing);
        if (done && IsVisible) Hide();
    }

    /// <summary>Sets up the teams, plays the transition and rearranges the winners; the round loop calls it when the room data changes.</summary>
    public async void BattleRoyaleTeamsUpdate()
    {
        try
        {
            var token = _cancel.Token;
            var view = _view;
            if (view == null) return;
            await view.Host.Tasks.WaitUntil(() => IsVisible || view.IsDestroyed, token);
            await view.Host.Tasks.NextFrame(token);
            if (view.IsDestroyed) return;
            await SetUpAllTeams(view, token);
            await StartTransitionAnimation(view, token);
            if (!_isRoundBriefing && _roomStatesService.GameWasLost) TurnOnLoseScreen(view, token);
            await TeamsRearrangement(view, token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private List<RoyaleGameModel> Games => _roomService.RoomData.games ?? new List<RoyaleGameModel>();

    private async Task SetUpAllTeams(BattleRoyaleMMPopupView view, CancellationToken token)
    {
        var games = Games;
        var lost = _roomStatesService.GameWasLost;
        var shown = TeamBoardPlan.Pairings(games, _roomService.RoomData.royaleGames, _isRoundBriefing, lost, _roomService.IsReconnecting, _royaleGameIdByAscendingComparer);
        for (var i = 1; i < view.Games.Length; i++) if (i >= shown.Count) view.Games[i]?.SetActive(false);
        await view.Host.Tasks.Delay(100, cancellationToken: token);
        var panel = 0;
        // Room users 1.. are the player's mates and rivals in the order their photos are asked for (0 is the player).
        var roomUser = 1;
        foreach (var pairing in shown)
        {
            var withPlayer = pairing.teamID1 == 0 || pairing.teamID2 == 0;
            foreach (var team in new[] { pairing.teamID1, pairing.teamID2 })
            {
                if (panel >= view.TeamItems.Length) return;
                var item = view.TeamItems[panel++];
                var bg = TeamBoardPlan.Background(games, pairing, team, _isRoundBriefing, lost);
                item.SetTeamBGColor(bg);
                item.TeamID = team;
                if (bg == 2)
                {
                    var rect = item.RectTransform;
                    var to = rect.AnchoredPosition with { X = rect.AnchoredPosition.X > 0 ? 2000 : -2000 };
                    UiSystem.Of(view.Host).Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, to, 1f).SetEase(Ease.InBack).SetDelay(1f).SetTarget(rect);
                }
                ShowAvatars(view, item, team, withPlayer ? () => roomUser++ : null);
            }
        }
    }

    /// <param name="nextRoomUser">In a pairing with the player: gives the room user a photo belongs to, one per photo asked for.</param>
    private void ShowAvatars(BattleRoyaleMMPopupView view, BattleRoyaleItemWindows item, int team, Func<int>? nextRoomUser)
    {
        var model = _roomService.RoomData.royaleTeams?.FirstOrDefault(t => t.id == team);
        for (var j = 0; j < 2; j++)
        {
            var profile = (j == 0 ? model?.fb1 : model?.fb2) ?? "";
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[BattleRoyaleMMPopupService]: PlayerInfo[{0}] = {1} | TeamId = {2} | TeamItemName {3}",
                j, profile, team, item.Owner.Name));
            if (string.IsNullOrEmpty(profile)) ShowOwnAvatar(view, item, j);
            else
            {
                int? roomUser = nextRoomUser?.Invoke();
                RequestMediumPhoto(view, item, j, SocialProfile.FromRoomText(profile)?.PhotoMediumURL, StandInAvatar(item, team, j), () => roomUser);
            }
        }
    }

    // An empty profile text is the local player: the social photo, else the chosen avatar.
    private void ShowOwnAvatar(BattleRoyaleMMPopupView view, BattleRoyaleItemWindows item, int slot)
    {
        item.SetPreloaderActive(slot, false);
        if (slot >= item.Avatars.Length || item.Avatars[slot] is not { } image) return;
        var url = _userDataService?.FacebookProfile?.PhotoSmallURL;
        if (!string.IsNullOrEmpty(url))
        {
            ImagesLoader.LoadImage(url, sprite =>
            {
                if (!view.IsDestroyed && !image.IsDestroyed) image.Sprite = sprite;
            }).Forget();
            return;
        }
        image.Sprite = StyleSprites.Of(view.Host).Avatar(Math.Clamp(OwnAvatarId - 1, 0, Game.Shell.Style.Avatars.Count - 1));
    }

    /// <summary>
    /// A member's medium photo, the placeholder when it fails; in the player's pairing it is that room user's
    /// avatar too, and the game scene hears of it. A profile without a photo shows its stand-in at once.
    /// </summary>
    /// <param name="roomUserOnArrival">Asked when the photo arrives: the room user it becomes the avatar of, or none.</param>
    private void RequestMediumPhoto(BattleRoyaleMMPopupView view, BattleRoyaleItemWindows item, int slot, string? url, Sprite standIn, Func<int?> roomUserOnArrival)
    {
        if (slot >= item.Avatars.Length || item.Avatars[slot] is not { } image) return;
        if (string.IsNullOrEmpty(url))
        {
            item.SetPreloaderActive(slot, false);
            image.Sprite = standIn;
            return;
        }
        item.SetPreloaderActive(slot, true);
        ImagesLoader.LoadImage(url, sprite =>
        {
            if (view.IsDestroyed || image.IsDestroyed) return;
            item.SetPreloaderActive(slot, false);
            image.Sprite = sprite;
            if (roomUserOnArrival() is not { } k || _roomService.RoomData.users is not { } users || k >= users.Count) return;
            users[k].avatar = sprite;
            EventDispatcher.Dispatch(new InitAvatarsEvent(_roomService.RoomData));
        }, "", _roomService.TempAvatar?.Invoke() ?? standIn).Forget();
    }

    // A member without a photo keeps a face of its own through the match, never the player's.
    private Sprite StandInAvatar(BattleRoyaleItemWindows item, int team, int slot)
    {
        var own = Math.Clamp(OwnAvatarId - 1, 0, Game.Shell.Style.Avatars.Count - 1);
        var index = Game.Shell.Style.Avatars.Wrap(team * 2 + slot + 3);
        if (index == own) index = Game.Shell.Style.Avatars.Wrap(index + 1);
        return StyleSprites.Of(item.Host).Avatar(index);
    }

    private int _currentPlayerId;

    /// <summary>A team's members' photos once it moved into its new pairing; the player's new rivals' become the room users' avatars.</summary>
    private void RequestTeamPhotos(BattleRoyaleMMPopupView view, BattleRoyaleItemWindows item, int team, bool rival)
    {
        var model = _roomService.RoomData.royaleTeams?.FirstOrDefault(t => t.id == team);
        for (var j = 0; j < 2; j++)
        {
            var profile = j == 0 ? model?.fb1 : model?.fb2;
            if (string.IsNullOrEmpty(profile)) continue;
            RequestMediumPhoto(view, item, j, SocialProfile.FromRoomText(profile)?.PhotoMediumURL, StandInAvatar(item, team, j), () => rival ? _currentPlayerId++ : null);
        }
    }

    /// <summary>The local player's avatar number (1-based), for the own slot when the player has no social photo.</summary>
    public int OwnAvatarId => _userDataService?.AvatarID is > 0 and var id ? id : 1;

    private async Task StartTransitionAnimation(BattleRoyaleMMPopupView view, CancellationToken token)
    {
        if (_isTransitionAnimationPlayed) return;
        _isTransitionAnimationPlayed = true;
        var tweens = UiSystem.Of(view.Host).Tweens;
        foreach (var icon in view.VersusIcons)
        {
            if (icon == null) continue;
            var rect = icon.Rect();
            tweens.To(() => rect.LocalScale, s => rect.LocalScale = s, Vector2.One, 1f).SetEase(Ease.OutBack).SetDelay(_isRoundBriefing ? 1f : 0f).SetTarget(rect);
        }
        for (var i = 0; i < view.TeamItems.Length && i < view.TeamPositions.Length; i++)
        {
            var rect = view.TeamItems[i].RectTransform;
            var x = view.TeamPositions[i].X;
            if (view.TeamItems[i].TeamID < 0) continue;
            tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, rect.AnchoredPosition with { X = x }, 1f).SetEase(Ease.InOutCubic).SetTarget(rect);
        }
        if (_isRoundBriefing) SetCountdown(5);
        else await view.Host.Tasks.Delay(SECOND_DELAY, cancellationToken: token);
    }

    private async Task TeamsRearrangement(BattleRoyaleMMPopupView view, CancellationToken token)
    {
        if (_isRoundBriefing) return;
        var tweens = UiSystem.Of(view.Host).Tweens;
        for (var i = 0; i < _gamesCount && i < view.VersusIcons.Length; i++)
        {
            if (view.VersusIcons[i]?.Rect() is { } rect) tweens.To(() => rect.LocalScale, s => rect.LocalScale = s, Vector2.Zero, 1f).SetEase(Ease.InBack).SetTarget(rect);
        }
        await view.Host.Tasks.Delay(2000, cancellationToken: token);
        var games = Games;
        var fresh = games.Where(g => g.winnerID == -1).ToList();
        _gamesCount = fresh.Count;
        for (var i = 1; i < view.Games.Length; i++) if (i >= _gamesCount) view.Games[i]?.SetActive(false);
        await view.Host.Tasks.Delay(100, cancellationToken: token);

        if (fresh.Count > 0)
        {
            _isAnimationCompleted = false;
            // The rivals of the player's new pairing are room users 2 and 3, counted as their photos arrive.
            _currentPlayerId = 2;
            var slot = 0;
            for (var n = 0; n < fresh.Count; n++)
            {
                var withPlayer = fresh[n].teamID1 == 0 || fresh[n].teamID2 == 0;
                var side = 0;
                if (n < view.Games.Length) view.Games[n]?.SetActive(true);
                if (n < view.VersusIcons.Length && view.VersusIcons[n]?.Rect() is { } vs)
                    tweens.To(() => vs.LocalScale, s => vs.LocalScale = s, Vector2.One, 1f).SetEase(Ease.OutBack).SetDelay(1f).SetTarget(vs);
                foreach (var team in new[] { fresh[n].teamID1, fresh[n].teamID2 })
                {
                    var item = view.TeamItems.FirstOrDefault(t => t.TeamID == team);
                    if (item == null || slot >= view.TeamPositions.Length) { slot++; continue; }
                    var rect = item.RectTransform;
                    var target = view.TeamPositions[slot++];
                    item.SetTeamBGColor(team == 0 ? 0 : 1);
                    var sequence = tweens.Sequence();
                    if (MathF.Abs(target.X - rect.AnchoredPosition.X) > 10)
                    {
                        sequence.Append(tweens.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, target.X, 0.5f).SetEase(Ease.InCubic));
                        sequence.Append(tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, target.Y, 0.5f).SetEase(Ease.OutCubic));
                    }
                    else
                    {
                        sequence.Append(tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }, target.Y, 0.5f).SetEase(Ease.InOutCubic));
                    }
                    sequence.OnComplete(() => _isAnimationCompleted = true);
                    var rival = withPlayer && side++ == 1;
                    RequestTeamPhotos(view, item, team, rival);
                }
            }
            _ = WaitForAnimationEnd(view, token);
        }
        else if (_roomStatesService.GameWasLost)
        {
            await LeaveAfterLoss(token);
        }
        else
        {
            // The player's team has won the final.
            var own = view.TeamItems.FirstOrDefault(t => t.TeamID == 0);
            if (own != null)
            {
                var rect = own.RectTransform;
                tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, view.WinnerPosition, 1f).SetEase(Ease.InOutCubic).SetTarget(rect);
                await view.Host.Tasks.Delay(1000, cancellationToken: token);
                tweens.To(() => rect.LocalScale, s => rect.LocalScale = s, new Vector2(1.5f), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetTarget(rect);
                await view.Host.Tasks.Delay(1000, cancellationToken: token);
            }
            TurnOnWinScreen();
            await view.Host.Tasks.Delay(3000, cancellationToken: token);
            SendGameLeaveEvent();
        }
    }

    private async Task WaitForAnimationEnd(BattleRoyaleMMPopupView view, CancellationToken token)
    {
        try
        {
            await view.Host.Tasks.WaitUntil(() => _isAnimationCompleted, token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!_roomStatesService.GameWasLost)
        {
            SetCountdown(3);
            return;
        }
        try
        {
            await LeaveAfterLoss(token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>How long the lost card stays before the board leaves the match.</summary>
    public const int LOSE_SCREEN_DELAY = 3000;

    private Task _loseScreenRead = Task.CompletedTask;

    /// <summary>Tells the player the team is out; the board leaves no sooner than the card can be read.</summary>
    public void TurnOnLoseScreen(BattleRoyaleMMPopupView view, CancellationToken token)
    {
        if (view.LoseScreen is not { } lose) return;
        lose.SetAsLastSibling();
        lose.SetActive(true);
        _loseScreenRead = view.Host.Tasks.Delay(LOSE_SCREEN_DELAY, cancellationToken: token);
    }

    private async Task LeaveAfterLoss(CancellationToken token)
    {
        await _loseScreenRead;
        token.ThrowIfCancellationRequested();
        SendGameLeaveEvent();
    }

    /// <summary>Shows "Starting in {time}" and counts down a second at a time; at 1 the round starts (briefing) or <see cref="IsCountdownEnd"/> is set.</summary>
    public void SetCountdown(float time)
    {
        if (_view?.CountdownText is not { } text) return;
        text.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", _briefingCountdownString, time);
        _ = WaitForCountdown(time);
    }

    private async Task WaitForCountdown(float time)
    {
        try
        {
            var host = _view?.Host;
            while (time > 1 && host != null)
            {
                await host.Tasks.Delay(SECOND_DELAY, cancellationToken: _cancel.Token);
                time -= 1;
                if (_view?.CountdownText is { } text) text.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", _briefingCountdownString, time);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (_view == null || _view.IsDestroyed) return;
        if (_isRoundBriefing)
        {
            _roomService.IsGameStarted = true;
            _view.CountdownText?.Owner.SetActive(false);
            _view.CountdownPlate?.SetActive(false);
            _curtainsService?.SetPanelActiveState(false);
            _ = LoadingGameSceneRoutine(ScenesInfo.GameSceneName);
        }
        else
        {
            if (_view.CountdownText is { } text) text.Text = _briefingCountdownString + " 1";
            IsCountdownEnd = true;
        }
    }

    private async Task LoadingGameSceneRoutine(string sceneName)
    {
        // The room's count and the board's own countdown both end the briefing: the scene loads once.
        if (_sceneAlreadyLoading) return;
        _sceneAlreadyLoading = true;
        try
        {
            _curtainsService?.SetCurtainsState(CurtainsStates.Closed, false);
            var host = _view?.Host;
            if (host == null) return;
            await host.Tasks.Delay(SECOND_DELAY, cancellationToken: _cancel.Token);
            await host.Tasks.WaitUntil(() => _roomService.RoomData != null, _cancel.Token);
            _sceneLoaderService?.LoadAsyncScene(sceneName, false, null);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void SendGameLeaveEvent() => EventDispatcher.Dispatch(new GameLeaveEvent("RoundResults"));

    public void TurnOnWinScreen()
    {
        if (_view?.WinScreen is not { } win) return;
        win.SetAsLastSibling();
        win.SetActive(true);
    }

    public override void Hide()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        // A hidden board counts down, animates and leaves nothing more.
        if (!_disposed) _cancel.Cancel();
        _isTransitionAnimationPlayed = false;
        base.Hide();
    }

    public void Dispose()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        _cancel.Dispose();
    }
}

/// <summary>The team board: four game panels of two team panels with a versus badge, the countdown and the win screen.</summary>
public sealed class BattleRoyaleMMPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(BattleRoyaleMMPopup);

    public SceneObject?[] Games { get; set; } = [];
    public BattleRoyaleItemWindows[] TeamItems { get; set; } = [];
    public Label? CountdownText { get; set; }

    /// <summary>The plate behind the countdown: it goes with the countdown's text.</summary>
    public SceneObject? CountdownPlate { get; set; }
    public SceneObject? WinScreen { get; set; }

    /// <summary>The card that tells the player the team is out, shown before the board leaves a lost match.</summary>
    public SceneObject? LoseScreen { get; set; }
    public SceneObject?[] VersusIcons { get; set; } = [];
    public Vector2[] TeamPositions { get; set; } = [];
    public Vector2 WinnerPosition { get; set; }

    /// <summary>The team board: four game panels of two team panels with a versus icon, the countdown and the win screen.</summary>
    public static BattleRoyaleMMPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "BattleRoyaleMMPopup");
        var view = root.AddComponent<BattleRoyaleMMPopupView>();
        UiFactory.Localize(UiFactory.LightText(root, "Title", "", TextStyles.Display with { Size = 68 }, new Vector2(900, 110), new Vector2(0, 820)), "ROYALE_TITLE");
        var games = new SceneObject?[4];
        var versus = new SceneObject?[4];
        var teams = new List<BattleRoyaleItemWindows>();
        var positions = new List<Vector2>();
        for (var g = 0; g < 4; g++)
        {
            var y = 520 - g * 330f;
            var panel = UiFactory.DarkPanel(root, "Game" + g, new Vector2(980, 290), new Vector2(0, y));
            games[g] = panel.Owner;
            // Inside its game panel: a panel the board hides takes its badge with it.
            var vs = UiFactory.RoundedImage(panel.Owner, "Versus" + g, Palette.Danger, 50, new Vector2(110, 110), Vector2.Zero);
            UiFactory.Localize(UiFactory.LightText(vs.Owner, "Vs", "", TextStyles.Heading, new Vector2(110, 110)), "VERSUS");
            versus[g] = vs.Owner;
            for (var side = 0; side < 2; side++)
            {
                var at = new Vector2(side == 0 ? -265 : 265, y);
                var team = root.CreateUiChild("Team" + (g * 2 + side));
                team.Rect().Place(ScreenFrame.Centre, at + new Vector2(side == 0 ? -900 : 900, 0), new Vector2(400, 240));
                var item = team.AddComponent<BattleRoyaleItemWindows>();
                item.PlayerBackground =
                [
                    UiFactory.RoundedImage(team, "Own", Palette.Secondary, 30, new Vector2(400, 240)).Owner,
                    UiFactory.RoundedImage(team, "InPlay", Palette.Panel, 30, new Vector2(400, 240)).Owner,
                    UiFactory.RoundedImage(team, "Out", Palette.Neutral.WithAlpha(0.6f), 30, new Vector2(400, 240)).Owner,
                ];
                item.Avatars = [UiFactory.Avatar(team, 0, 150, new Vector2(-90, 0)), UiFactory.Avatar(team, 1, 150, new Vector2(90, 0))];
                item.Preloaders = [Preloader(item.Avatars[0]!), Preloader(item.Avatars[1]!)];
                teams.Add(item);
                positions.Add(at);
            }
        }
        view.Games = games;
        view.VersusIcons = versus;
        view.TeamItems = teams.ToArray();
        view.TeamPositions = positions.ToArray();
        view.WinnerPosition = new Vector2(0, 200);
        var countdown = UiFactory.DarkPanel(root, "Countdown", new Vector2(600, 100), new Vector2(0, -820));
        view.CountdownText = UiFactory.LightText(countdown.Owner, "CountdownText", "", TextStyles.Title, new Vector2(580, 90));
        view.CountdownPlate = countdown.Owner;
        var win = UiFactory.Panel(root, "WinScreen", new Vector2(800, 500), new Vector2(0, -420));
        UiFactory.Icon(win, IconKind.Crown, 200, new Vector2(0, 80));
        UiFactory.Localize(UiFactory.Text(win, "WinText", "", TextStyles.Title, Palette.Text, new Vector2(760, 90), new Vector2(0, -120)), "ROYALE_TEAM_WINS");
        view.WinScreen = win;
        win.SetActive(false);
        var lose = UiFactory.Panel(root, "LoseScreen", new Vector2(800, 500), new Vector2(0, -420));
        UiFactory.Icon(lose, IconKind.Crown, 200, new Vector2(0, 80)).Color = Palette.DarkPanel.WithAlpha(0.55f);
        UiFactory.Localize(UiFactory.Text(lose, "LoseText", "", TextStyles.Title, Palette.Text, new Vector2(760, 90), new Vector2(0, -120)), "GAME_LOST_TITLE");
        view.LoseScreen = lose;
        lose.SetActive(false);
        return view;
    }

    // A dimmed clock over the avatar while its photo loads.
    private static SceneObject Preloader(Image avatar)
    {
        var frame = avatar.Owner.Parent!;
        var shade = UiFactory.RoundedImage(frame, "Preloader", Palette.DarkPanel.WithAlpha(0.6f), 75, frame.Rect().Size);
        UiFactory.Icon(shade.Owner, IconKind.Clock, 60);
        shade.Owner.SetActive(false);
        return shade.Owner;
    }

    // A royale match is left through the round's own leave, not the back key.
    public override void OnButtonClosePressed() { }
}
