/*
 * Drives the leaderboard screens through dispatched events: the constructor subscribes the
 * handlers, Construct hands over the weekly panel, and Dispose takes the subscriptions back. A
 * LeaderboardInitedEvent stores its ChangePos flag, starts a new countdown loop and gives the list
 * to the view, while InitLeaderboardItemEvent fills a single row and records the own one in
 * Player. ChangePlaceAnim builds on that state: it copies the own row, initialises the board again
 * with _isNewPosAnim set, and PlayerAnimation moves the copy to the new place until FinishClimb
 * restores the real row. The row handlers do nothing away from the main scene.
 */
using System.Globalization;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player.Currency;
using Game.Services.Analytics;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Competitive;

/// <summary>
/// Runs the weekly panel and fills every leaderboard row of the game (each row asks with an event): names,
/// places, scores, prizes, the own row's colours and avatars; counts the week down; claims the weekly prize.
/// </summary>
public sealed class LeaderboardViewService : Game.Shell.SceneBoundService
{
    /// <summary>
    /// The PLAYER_ colours mark the own row, in the weekly list as well as in the champion list,
    /// and the plate colour also paints the climbing copy.
    /// </summary>
    public static readonly Color PLAYER_PLATE_COLOR = Color.FromBytes(185, 193, 255, 255);
    public static readonly Color PLAYER_PLACE_COLOR = Color.FromBytes(107, 102, 163, 255);
    public static readonly Color PLAYER_NAME_COLOR = Color.FromBytes(79, 75, 126, 255);
    /// <summary>
    /// The USER_ colours go on other players' rows. They have to be set again at each binding,
    /// because a recycled row may still wear the own row's colours.
    /// </summary>
    public static readonly Color USER_PLATE_COLOR = Color.FromBytes(252, 241, 221, 255);
    public static readonly Color USER_PLACE_COLOR = Color.FromBytes(183, 160, 129, 255);
    public static readonly Color USER_NAME_COLOR = Color.FromBytes(124, 106, 82, 255);

    private readonly ILeaderboardService _leaderboardService;
    private readonly ICompetitivePlayer _userDataService;
    private readonly ICompetitiveBackend _tavrix;
    private readonly ICompetitiveScenes _scenes;
    private readonly IPopupFactoryService _popupFactoryService;
    /// <summary>
    /// Shared by the climb's wait and the countdown's delay, so a single Cancel in Dispose ends
    /// both.
    /// </summary>
    private readonly CancellationTokenSource _commonCancellationTokenSource = new();
    private WeeklyTournamentView? _weeklyTournamentView;
    /// <summary>
    /// Optional: without it a claimed prize is still recorded in LastClaimedReward, but no coin
    /// counter is animated.
    /// </summary>
    private ILobbyCoinsView? _lobbyCoins;
    /// <summary>
    /// Number of the newest countdown loop. A loop holding an older number stops at its next check,
    /// so two loops do not go on counting TimeLeft down together.
    /// </summary>
    private int _countdownLoop;

    public LeaderboardViewService(ILeaderboardService leaderboardService, ICompetitivePlayer userDataService, ICompetitiveBackend tavrix,
        ICompetitiveScenes scenes, IPopupFactoryService popupFactoryService)
    {
        _leaderboardService = leaderboardService;
        _userDataService = userDataService;
        _tavrix = tavrix;
        _scenes = scenes;
        _popupFactoryService = popupFactoryService;
        leaderboardService.SetLeaderboardObjectModelComparer(new LeaderboardObjectPlaceByAscendingComparer());
        // Each listener added here has its matching RemoveListener in Dispose; a new one needs
        // both, or the dispatcher would go on calling a disposed service.
        EventDispatcher.AddListener<SwitcherEvent>(OnSwitcher);
        EventDispatcher.AddListener<LeaderboardInitedEvent>(OnLeaderboardInited);
        EventDispatcher.AddListener<InitLeaderboardItemEvent>(OnInitLeaderboardItem);
        EventDispatcher.AddListener<GetLBRewardEvent>(GetLBReward);
        EventDispatcher.AddListener<PrevTopPlaceReceivedEvent>(InitPrevTopPlace);
        EventDispatcher.AddListener<InitChampionLeaderboardItemEvent>(OnInitChampionLeaderboardItem);
        EventDispatcher.AddListener<GetAllAttributesEvent>(UpdateUserAvatarAndName);
    }

    /// <summary>Seconds left in the week as the countdown shows it.</summary>
    public double TimeLeft { get; private set; }

    /// <summary>The coins the last "ok" claim credited.</summary>
    public int LastClaimedReward { get; private set; }

    /// <summary>The row item that shows the own row.</summary>
    public LeaderboardItem? Player { get; private set; }

    /// <summary>
    /// Until this runs there is no weekly view: the list handlers return early, and
    /// ChangePlaceRoutine keeps waiting. It may be called again with a new view.
    /// </summary>
    public void Construct(WeeklyTournamentView weeklyTournamentView, ILobbyCoinsView? lobbyCoins = null)
    {
        _weeklyTournamentView = weeklyTournamentView;
        _lobbyCoins = lobbyCoins;
        weeklyTournamentView.ButtonPreviousLeaders?.OnPointerDownEvent.Set(LastTournamentLeaderboard);
        weeklyTournamentView.ButtonTournament?.OnPointerDownEvent.Set(() => _popupFactoryService.ShowPopup<TournamentRulesPopup>());
        weeklyTournamentView.Switcher?.OnValueChanged.Set(on => EventDispatcher.Dispatch(new SwitcherEvent(on)));
        weeklyTournamentView.IsPopupOpen = () => !_popupFactoryService.IsPopupCanvasEmpty();
        // The flag keeps a second Construct from subscribing twice, which would rename the rows
        // twice per language change and leave one handler behind after Dispose.
        if (!_listeningToLocale)
        {
            LocalizableText.OnLocalizableTextUpdate += UpdateLeaderboardItemsLocaleNames;
            _listeningToLocale = true;
        }
    }

    private bool _listeningToLocale;

    /// <summary>The weekly list's row items that show a row now.</summary>
    private IEnumerable<LeaderboardItem> WeeklyRows =>
        _weeklyTournamentView is { IsDestroyed: false } view ? view.Items.OfType<LeaderboardItem>().Where(r => !r.IsDestroyed) : [];

    /// <summary>
    /// A row is own either because the last binding recorded it in Player or because its ID equals
    /// the user's id. ID 0 is excluded, so a row with ID 0 does not match a user whose id is 0 as
    /// well.
    /// </summary>
    private bool IsOwnRow(LeaderboardItem item) => item == Player || (item.ID != 0 && item.ID == _tavrix.UserId);

    /// <summary>
    /// The name is validated first and transliterated after; the row's id goes to the validator
    /// along with it, written in invariant digits so that the locale cannot alter it.
    /// </summary>
    private string OwnName(int rowId) => Translit.Transliterate(NameVerifier.ValidateName(_userDataService.UserName, rowId.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Fresh attributes follow a rename or a new avatar: the own row shows them at once, whichever answer
    /// came first (a board asked for before the rename still carries the old name).
    /// </summary>
    private void UpdateUserAvatarAndName(GetAllAttributesEvent e)
    {
        if (!_scenes.IsOnMainScene()) return;
        foreach (var item in WeeklyRows)
        {
            // A row without a name text is passed over whole, so its avatar is not reloaded
            // either.
            if (item.userNameText == null || !IsOwnRow(item)) continue;
            // The name as the player typed it (validated); the next binding of the row transliterates it.
            item.userNameText.Text = NameVerifier.ValidateName(_userDataService.UserName, item.ID.ToString(CultureInfo.InvariantCulture));
            _leaderboardService.LoadLeaderboardAvatar(_userDataService.FacebookProfile?.PhotoSmallURL, item.userAvatar, null, _userDataService.AvatarID);
        }
    }

    /// <summary>The language decides the names' transliteration: every shown row takes its name again.</summary>
    private void UpdateLeaderboardItemsLocaleNames()
    {
        var board = _leaderboardService.WeeklyLeaderboard?.list;
        foreach (var item in WeeklyRows)
        {
            if (item.userNameText == null) continue;
            // The own name comes from the user data and not from the board, whose copy may predate
            // a rename.
            if (IsOwnRow(item))
            {
                item.userNameText.Text = OwnName(item.ID);
                continue;
            }
            // Other names are looked up by row ID in the weekly list held now; a row whose ID is
            // not found there keeps the text it has.
            var row = board?.FirstOrDefault(r => r.id == item.ID);
            if (row == null) continue;
            item.userNameText.Text = Translit.Transliterate(NameVerifier.ValidateName(row.deserializedInfo?.name, row.id.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>The floating copy of the own row while a climb plays.</summary>
    public LeaderboardItem? InstantiatedItem { get; private set; }

    /// <summary>A climb animation is running (the own row is drawn empty meanwhile).</summary>
    public bool IsNewPosAnim => _isNewPosAnim;

    /// <summary>
    /// True from just before the board is initialised again until FinishClimb. Row binding reads it
    /// to hide the own row's plate and panel under the copy.
    /// </summary>
    private bool _isNewPosAnim;
    /// <summary>
    /// Taken from the last LeaderboardInitedEvent and cleared by FinishClimb, so a climb plays only
    /// after an init that asked for it.
    /// </summary>
    private bool _changePos;
    /// <summary>
    /// Scroll time handed to the view: 1 until the first climb, 2 while a climb runs, and 5 once
    /// FinishClimb has run.
    /// </summary>
    private float _scrollToIndexAnimationTime = 1f;

    /// <summary>The lobby asks for the climb after a game: the old list shows first, then the own row floats to its new place.</summary>
    public void ChangePlaceAnim() => _ = ChangePlaceRoutine();

    /// <summary>
    /// Runs unawaited. It waits for a bound own row, makes the copy from the old values, then
    /// starts the init whose callback is PlayerAnimation.
    /// </summary>
    private async Task ChangePlaceRoutine()
    {
        var host = _weeklyTournamentView?.Host ?? Engine.EngineHost.Current;
        if (host == null) return;
        try
        {
            // Player is set only when the own row is bound, so this waits until that row is really
            // on show. Dispose cancels the wait, and the routine then ends without touching the
            // view.
            await host.Tasks.WaitUntil(() => _scenes.IsOnMainScene() && _leaderboardService.IsWeeklyLeaderboardLoaded && _weeklyTournamentView != null && Player != null,
                _commonCancellationTokenSource.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        var view = _weeklyTournamentView!;
        var own = Player!;
        // Checked after the wait, since the flag arrives with the init event. Nothing has been
        // altered at this point, so returning needs no FinishClimb.
        if (!_changePos || view.ListScrollRect?.Owner.Parent is not { } above) return;
        // Stays active for the length of the climb; FinishClimb switches it off, which is why
        // PlayerAnimation goes there on its early exit too.
        view.restrictPanel?.SetActive(true);
        var size = own.Owner.Rect().SizeDelta;
        // Over the list's scroll area rather than in it, so that its clip does not cut the enlarged copy.
        var copy = LeaderboardItem.Build<LeaderboardItem>(above, "ClimbingPlayer", size, System.Numerics.Vector2.Zero, own.coinText != null);
        copy.Owner.Rect().Position = RowCentre(own);
        copy.plate!.Color = PLAYER_PLATE_COLOR;
        copy.panel?.SetActive(true);
        // These texts hold the old place and score. PlayerAnimation parses them back as its
        // starting numbers, so they must be copied before InitLeaderboard binds the rows anew.
        if (copy.userNameText != null) copy.userNameText.Text = own.userNameText?.Text ?? "";
        if (copy.placeText != null) copy.placeText.Text = own.placeText?.Text ?? "";
        if (copy.scoreText != null) copy.scoreText.Text = own.scoreText?.Text ?? "";
        if (copy.coinText != null) copy.coinText.Text = own.coinText?.Text ?? "";
        _leaderboardService.LoadLeaderboardAvatar(_userDataService.FacebookProfile?.PhotoSmallURL, copy.userAvatar, null, _userDataService.AvatarID);
        InstantiatedItem = copy;
        var rect = copy.Owner.Rect();
        UiSystem.Of(host).Tweens.To(() => rect.LocalScale, v => rect.LocalScale = v, new System.Numerics.Vector2(1.2f), 0.5f).SetTarget(rect);
        _scrollToIndexAnimationTime = 2f;
        // Must be set before InitLeaderboard, because the rows bound by that call read it to
        // decide whether the own row is drawn with its plate.
        _isNewPosAnim = true;
        _leaderboardService.InitLeaderboard(PlayerAnimation);
    }

    /// <summary>The copy moves to the own row's new place and its place and score count to the new values; then it goes.</summary>
    private void PlayerAnimation()
    {
        var copy = InstantiatedItem;
        var own = Player;
        // The new own place may have no bound row, or the scene may have changed meanwhile. The
        // climb is then closed at once, so that the flag, the copy and the panel do not stay
        // behind.
        if (!_scenes.IsOnMainScene() || copy == null || copy.IsDestroyed || own == null)
        {
            FinishClimb();
            return;
        }
        var tweens = UiSystem.Of(copy.Host).Tweens;
        var rect = copy.Owner.Rect();
        // Old numbers come from the copy and new ones from the freshly bound own row; the texts
        // are the only place where both are held at this moment.
        var oldPlace = LeaderboardRules.ToInt(copy.placeText?.Text);
        var newPlace = LeaderboardRules.ToInt(own.placeText?.Text);
        var oldScore = LeaderboardRules.ToInt(copy.scoreText?.Text);
        var newScore = LeaderboardRules.ToInt(own.scoreText?.Text);
        var targetY = RowCentre(own).Y;
        var sequence = tweens.Sequence();
        // Only Y is animated and X stays as it was. The move takes 0.5 and the shrink back to
        // normal size another 0.5, which together match the count's duration of 1.
        sequence.Append(tweens.To(() => rect.Position.Y, y => rect.Position = rect.Position with { Y = y }, targetY, 0.5f));
        sequence.Append(tweens.To(() => rect.LocalScale, v => rect.LocalScale = v, System.Numerics.Vector2.One, 0.5f));
        var t = 0f;
        tweens.To(() => t, v =>
        {
            t = v;
            // Linear blend rounded to a whole number: from place 12 to place 7, at v = 0.4, it is
            // 12 + (7 - 12) * 0.4 = 10. The score below counts the same way.
            if (copy.placeText != null) copy.placeText.Text = ((int)MathF.Round(oldPlace + (newPlace - oldPlace) * v)).ToString(CultureInfo.InvariantCulture);
            if (copy.scoreText != null) copy.scoreText.Text = ((int)MathF.Round(oldScore + (newScore - oldScore) * v)).ToString(CultureInfo.InvariantCulture);
        }, 1f, 1f).SetEase(Engine.Tweening.Ease.Linear).SetTarget(copy);
        sequence.OnComplete(FinishClimb);
    }

    /// <summary>
    /// Used for the copy's start as well as its target, so both points are measured alike whatever
    /// the row's pivot.
    /// </summary>
    private static System.Numerics.Vector2 RowCentre(LeaderboardItem row)
    {
        var rect = row.Owner.Rect();
        return rect.TransformPoint(rect.Rect.Center);
    }

    /// <summary>
    /// The common end of a climb, finished or given up. It gives the own row back the plate and
    /// panel that binding withheld, and tolerates a missing row, copy or view.
    /// </summary>
    private void FinishClimb()
    {
        _scrollToIndexAnimationTime = 5f;
        _isNewPosAnim = false;
        _changePos = false;
        if (Player is { IsDestroyed: false } own)
        {
            if (own.plate != null) own.plate.Color = PLAYER_PLATE_COLOR;
            own.panel?.SetActive(true);
        }
        InstantiatedItem?.Owner.Destroy();
        InstantiatedItem = null;
        _weeklyTournamentView?.restrictPanel?.SetActive(false);
    }

    private void LastTournamentLeaderboard()
    {
        EventDispatcher.Dispatch(new GetPrevLeaderboardEvent(1, 100));
        _popupFactoryService.AddPopupToQueue<LastTournamentPopup>(null, "");
    }

    /// <summary>
    /// On scrolls to the own row's index, off to the top of the list.
    /// </summary>
    private void OnSwitcher(SwitcherEvent e) =>
        _weeklyTournamentView?.ScrollToIndex(e.State ? _leaderboardService.IndexOfCurPlace : 0, _scrollToIndexAnimationTime, null, e.State);

    private void OnLeaderboardInited(LeaderboardInitedEvent e)
    {
        var view = _weeklyTournamentView;
        if (view == null)
        {
            // Without a view there is nothing to fill, yet the callback still runs so that whoever
            // waits for the init can go on.
            e.Callback?.Invoke();
            return;
        }
        _changePos = e.ChangePos;
        // At index 0 the own place and the top are the same spot, so the switcher would have
        // nowhere to go and is hidden with its caption.
        view.Switcher?.Owner.SetActive(_leaderboardService.IndexOfCurPlace != 0);
        view.SwitcherCaption?.Owner.SetActive(_leaderboardService.IndexOfCurPlace != 0);
        // Raising the number retires the running loop: loop 1 wakes from its delay, finds the
        // number at 2 and leaves. The new loop runs up to its first delay before the list is
        // initialised.
        _ = StartTimerAsync(++_countdownLoop);
        view.Init(_leaderboardService.TempList, _leaderboardService.IndexOfCurPlace, _scrollToIndexAnimationTime, e.Callback);
    }

    /// <summary>The week's countdown: days, hours, minutes, seconds; at zero the board is asked for again.</summary>
    private async Task StartTimerAsync(int loop)
    {
        var view = _weeklyTournamentView;
        if (view == null) return;
        // Restarts from the board's own value, which corrects drift from the one-second delays.
        // With no board it is 0, so a new board is asked for after one second.
        TimeLeft = _leaderboardService.WeeklyLeaderboard?.timeLeft ?? 0;
        var token = _commonCancellationTokenSource.Token;
        // Leaving the main scene or destroying the view also ends the loop; the next
        // LeaderboardInitedEvent starts another.
        while (loop == _countdownLoop && _scenes.IsOnMainScene() && !view.IsDestroyed)
        {
            ShowTime(view, TimeLeft);
            TimeLeft -= 1;
            try
            {
                await view.Host.Tasks.Delay(1000, cancellationToken: token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // With 2 seconds left it shows 2, waits, shows 1, waits, then TimeLeft is 0 and this
            // branch shows zero and asks for the board. The number is compared again because a
            // newer loop may have started during the delay.
            if (TimeLeft <= 0 && loop == _countdownLoop)
            {
                ShowTime(view, 0);
                _leaderboardService.RequestSelfLeaderboard();
                _leaderboardService.ResetLeaderboardGotten();
                return;
            }
        }
    }

    public static (string Days, string Hours, string Minutes, string Seconds) CountdownTexts(double seconds)
    {
        // Zero and negative values give a plain zero display instead of negative parts.
        if (seconds <= 0) return ("0", "00", "00", "00");
        // Fractions are dropped: 93784.9 becomes 93784, which gives "1", "02", "03", "04". Days
        // are neither padded nor limited, while the other parts have two digits.
        var t = TimeSpan.FromSeconds(Math.Floor(seconds));
        return (((int)t.TotalDays).ToString(CultureInfo.InvariantCulture), t.Hours.ToString("00", CultureInfo.InvariantCulture),
            t.Minutes.ToString("00", CultureInfo.InvariantCulture), t.Seconds.ToString("00", CultureInfo.InvariantCulture));
    }

    private static void ShowTime(WeeklyTournamentView view, double seconds)
    {
        var (d, h, m, s) = CountdownTexts(seconds);
        if (view.daysLeftText != null) view.daysLeftText.Text = d;
        if (view.hoursLeftText != null) view.hoursLeftText.Text = h;
        if (view.minutesLeftText != null) view.minutesLeftText.Text = m;
        if (view.secondsLeftText != null) view.secondsLeftText.Text = s;
    }

    /// <summary>
    /// Binds one model to one row item. Items are reused, so both branches below must set the same
    /// colours and the panel, or the previous row's look would remain.
    /// </summary>
    private void OnInitLeaderboardItem(InitLeaderboardItemEvent e)
    {
        if (!_scenes.IsOnMainScene()) return;
        var model = e.LeaderboardObjectModel;
        var item = e.LeaderboardItem;
        var userId = _tavrix.UserId;
        // A user id of 0 never counts as own, even if the row's info carries 0 too.
        var isOwn = model.deserializedInfo != null && model.deserializedInfo.id == userId && userId != 0;
        // The own row takes name and avatar from the live user data, so a change shows even when
        // the board still holds the old ones.
        var rawName = isOwn ? _userDataService.UserName : model.deserializedInfo?.name;
        var name = Translit.Transliterate(NameVerifier.ValidateName(rawName, model.id.ToString(CultureInfo.InvariantCulture)));
        if (item.userNameText != null) item.userNameText.Text = name;
        if (item.placeText != null) item.placeText.Text = LeaderboardRules.PlaceText(model.place);
        if (item.scoreText != null) item.scoreText.Text = LeaderboardRules.ScoreText(model.score, e.LbType);
        if (item.coinText != null) item.coinText.Text = _leaderboardService.GetCoins(model.place);
        // The gift shows for places 1 to 3 only; place 0 or below and place 4 onwards hide it.
        item.giftGameObject?.SetActive(model.place is >= 1 and <= 3);
        if (isOwn)
        {
            // While the climb plays, the copy stands for the own row.
            item.panel?.SetActive(!_isNewPosAnim);
            if (item.plate != null) item.plate.Color = _isNewPosAnim ? Color.Clear : PLAYER_PLATE_COLOR;
            if (item.userNameText != null) item.userNameText.Color = PLAYER_NAME_COLOR;
            if (item.placeText != null) item.placeText.Color = PLAYER_PLACE_COLOR;
            Player = item;
        }
        else
        {
            // a recycled row that showed the own row shows someone else now
            if (Player == item) Player = null;
            item.panel?.SetActive(false);
            if (item.plate != null) item.plate.Color = USER_PLATE_COLOR;
            if (item.userNameText != null) item.userNameText.Color = USER_NAME_COLOR;
            if (item.placeText != null) item.placeText.Color = USER_PLACE_COLOR;
        }
        // Without deserialized info another player's row falls back to avatar 1.
        var avatarId = isOwn ? _userDataService.AvatarID : model.deserializedInfo?.avatarID ?? 1;
        var url = isOwn ? _userDataService.FacebookProfile?.PhotoSmallURL : model.deserializedInfo?.avatarURL;
        _leaderboardService.LoadLeaderboardAvatar(url, item.userAvatar, null, avatarId);
    }

    /// <summary>
    /// Champion rows do not touch Player, so the weekly climb and own-row checks are unaffected by
    /// them.
    /// </summary>
    private void OnInitChampionLeaderboardItem(InitChampionLeaderboardItemEvent e)
    {
        if (!_scenes.IsOnMainScene()) return;
        var player = e.LeaderboardObjectModel;
        var item = e.LeaderboardItem;
        var profile = player.UserProfile;
        var profileId = profile?.Id ?? "";
        // Own either by the row's flag or by the profile id, which is text here and so is compared
        // with the user id in invariant digits.
        var isOwn = player.IsOwn || profileId == _tavrix.UserId.ToString(CultureInfo.InvariantCulture);
        var name = player.IsOwn ? _userDataService.UserName : Translit.Transliterate(profile?.Name.Trim() ?? "");
        if (item.userNameText != null) item.userNameText.Text = NameVerifier.ValidateName(name, player.id.ToString(CultureInfo.InvariantCulture));
        // ListIndex counts from 0, so index 0 shows place 1. A negative index leaves the place
        // text as it was.
        if (item.placeText != null && item.ListIndex >= 0) item.placeText.Text = (item.ListIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (item.scoreText != null) item.scoreText.Text = player.pts.ToString(CultureInfo.InvariantCulture);
        // The prize is asked for by place, counted from 1; when there is none the coin text is
        // left unchanged.
        if (item.coinText != null && _tavrix.ChampTourReward(item.ListIndex + 1) is { } reward) item.coinText.Text = reward.ToString(CultureInfo.InvariantCulture);
        item.panel?.SetActive(isOwn);
        if (item.plate != null) item.plate.Color = isOwn ? PLAYER_PLATE_COLOR : USER_PLATE_COLOR;
        if (item.userNameText != null) item.userNameText.Color = isOwn ? PLAYER_NAME_COLOR : USER_NAME_COLOR;
        if (item.placeText != null) item.placeText.Color = isOwn ? PLAYER_PLACE_COLOR : USER_PLACE_COLOR;
        // Covers a missing profile as well as an empty id, and loads the player's own picture.
        // Past this return the profile cannot be null, which the code below relies on.
        if (profileId.Length == 0)
        {
            _leaderboardService.LoadLeaderboardAvatar(_userDataService.FacebookProfile?.PhotoSmallURL, item.userAvatar, null, _userDataService.AvatarID);
            return;
        }
        // Only a social network profile has a picture under the network's graph address; another id there names
        // nobody (the local backend's bots), so such a row keeps a built-in avatar picked by its player id.
        if (profile!.NetworkType == "FB")
        {
            profile.PhotoSmallURL = Game.Services.Social.SocialUserProfile.SmallPictureAddress(profileId);
            _leaderboardService.LoadLeaderboardAvatar(profile.PhotoSmallURL, item.userAvatar, null, 0);
        }
        else
        {
            // The remainder runs from 0 to Count - 1, so adding 1 gives 1 to Count. With 10
            // avatars, id -23 gives 1 + 3 = 4, and the same id gets the same avatar each time.
            _leaderboardService.LoadLeaderboardAvatar(profile.PhotoSmallURL, item.userAvatar, null, 1 + Math.Abs(player.id) % Game.Shell.Style.Avatars.Count);
        }
    }

    private void InitPrevTopPlace(PrevTopPlaceReceivedEvent e)
    {
        if (_weeklyTournamentView == null || _leaderboardService.PrevLeaderboard is not { } board) return;
        // Sorting by place matches the best rows to the first avatar slots. The loop stops at the
        // shorter of the two, so with 2 rows and 3 slots the third slot is left alone.
        var rows = board.list.OrderBy(r => r.place).ToList();
        var avatars = _weeklyTournamentView.topUsersAvatars;
        for (var i = 0; i < rows.Count && i < avatars.Length; i++)
            _leaderboardService.LoadLeaderboardAvatar(rows[i].deserializedInfo?.avatarURL, avatars[i], null, rows[i].deserializedInfo?.avatarID ?? 1);
    }

    /// <summary>Claims the weekly prize; an "ok" answer counts the lobby's coins up by the reward.</summary>
    private void GetLBReward(GetLBRewardEvent e)
    {
        AnalyticsEventHolder.SetDynamicData("Location", "MapRewardTournament");
        _tavrix.ClaimLeaderboardReward((errorCode, reward) =>
        {
            // The answer may come after Dispose; it is then dropped, as is any code other than
            // "ok", and neither coins nor attributes are touched.
            if (errorCode != "ok" || IsDisposed) return;
            LastClaimedReward = reward;
            // The count starts from the number on show, so it needs a counter text that parses as
            // a plain integer and a host to run the tween. If either is missing only the animation
            // is skipped.
            if (_lobbyCoins != null && int.TryParse(_lobbyCoins.CoinsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown)
                && (_weeklyTournamentView?.Host ?? Engine.EngineHost.Current) is { } host)
            {
                // The lobby's counter counts up by the prize over a second.
                var coins = _lobbyCoins;
                // The tween reads and writes this captured local: with 100 shown and a prize of 50
                // it passes 125 halfway and ends at 150.
                var value = shown;
                UiSystem.Of(host).Tweens.To(() => value, v => coins.SetCoins(value = v), shown + reward, 1f).SetEase(Engine.Tweening.Ease.Linear);
            }
            // Asked for again once the claim has succeeded, since the request below goes out
            // without waiting for the answer.
            _tavrix.GetAllAttributes();
        });
        _tavrix.GetAllAttributes();
    }

    public override void Dispose()
    {
        // Cancelling comes before disposing the source, so that a waiting climb or countdown wakes
        // with a cancellation and returns.
        _commonCancellationTokenSource.Cancel();
        _commonCancellationTokenSource.Dispose();
        EventDispatcher.RemoveListener<SwitcherEvent>(OnSwitcher);
        EventDispatcher.RemoveListener<LeaderboardInitedEvent>(OnLeaderboardInited);
        EventDispatcher.RemoveListener<InitLeaderboardItemEvent>(OnInitLeaderboardItem);
        EventDispatcher.RemoveListener<GetLBRewardEvent>(GetLBReward);
        EventDispatcher.RemoveListener<PrevTopPlaceReceivedEvent>(InitPrevTopPlace);
        EventDispatcher.RemoveListener<InitChampionLeaderboardItemEvent>(OnInitChampionLeaderboardItem);
        EventDispatcher.RemoveListener<GetAllAttributesEvent>(UpdateUserAvatarAndName);
        // The event is static and would otherwise keep this service referenced and go on calling
        // it. The flag skips this when Construct never ran.
        if (_listeningToLocale) LocalizableText.OnLocalizableTextUpdate -= UpdateLeaderboardItemsLocaleNames;
        _listeningToLocale = false;
        base.Dispose();
    }
}
