using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;

namespace Game.Match;

/// <summary>The player panels, the shown finds and the lose warning of the round presenter.</summary>
public sealed partial class LevelService
{
    public const int LoseWarningMilliseconds = 5000;
    public const int SwitchUsersMilliseconds = 1500;

    /// <summary>Builds the panels of a new round from the room's members, leaving out those who are out.</summary>
    public async Task InitUsers(RoomModel roomData)
    {
        if (_roomService.CurrentGameMode != GameMode.Classic)
        {
            if (_roomService.CurrentGameMode == GameMode.Royale) BuildTeamRows();
            InitAvatars(roomData);
            return;
        }

        await RemoveLosersFadeAnimation();
        if (!_scenes.IsOnGameScene() || _levelView?.usersParent is not { } parent || _levelView.userPrefab is not { } prefab) return;
        var members = roomData.users ?? [];
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (member.isDead)
            {
                members.RemoveAt(i);
                i--;
                continue;
            }

            var panel = prefab(parent);
            if (!string.IsNullOrEmpty(member.facebook) && SocialProfile.FromRoomText(member.facebook) is { } profile) member.name = profile.FirstName;
            if (panel.userName is not null) panel.userName.Text = Translit.Transliterate(NameVerifier.ValidateName(member.name, member.id));
            panel.userId = member.id;
            var own = member.id == OwnId;
            if (panel.plate is not null) panel.plate.Color = own ? Palette.Secondary : Palette.Wood;
            if (_gameStateService.IsCollectionsReady && Collectables is { IsCollectablesLoaded: true } items) SetTitleCollection(panel, member, own, items);
            panel.slotsList.Clear();
            if (panel.SlotsListPrefab is { } rowPrefab && panel.SlotsParent is { } rows)
                for (var p = 0; p < ImagesPairAmount; p++)
                    panel.slotsList.Add(rowPrefab(rows));
            var n = DiffAmount;
            var empty = own ? panel.counterEmptySlot : panel.counterEmptySlot2;
            for (var r = 0; r < panel.slotsList.Count; r++)
                for (var s = 0; s < panel.slotsList[r].Slots.Count; s++)
                {
                    var row = panel.slotsList[r];
                    if (s >= n) continue;
                    panel.SetSlotSprite(r, s, empty);
                    row.Slots[s].SetActive(true);
                    if (row.Slots[s].Children.Count > 0) row.Slots[s].Children[0].SetActive(false);
                    row.SetSilhouetteActive(s, false);
                    row.SetFoundItemActive(s, false);
                }

            Users.Add(panel);
        }

        Collectables?.SetCollectablesIconToUser(Users);
        InitAvatars(roomData);
    }

    /// <summary>
    /// The badge of the collection a member has chosen as title: the local player's own choice (five items
    /// from the stored first item), or, from level 7 on, the five items of the set named by another
    /// member's title item.
    /// </summary>
    private void SetTitleCollection(User panel, UserModel member, bool own, IRoundCollectables items)
    {
        if (member.titleCollection <= 0) return;
        var sprites = items.CollectionItemSprites;
        List<Sprite> icons;
        int frame;
        if (own && _userDataService.TitleCollection > 0)
        {
            var start = Host.Preferences.GetInt(Game.Player.Data.Prefs.COLLECTION_TITLE_IMAGE_ID);
            icons = Enumerable.Range(start, 5).Where(i => i >= 0 && i < sprites.Count).Select(i => sprites[i]).ToList();
            frame = (int)Math.Ceiling(start / 5.0);
        }
        else
        {
            if (_gameStateService.LevelIndex < 7 || member.titleCollection >= sprites.Count) return;
            var parts = sprites[member.titleCollection].Name.Split('_');
            if (parts.Length < 2) return;
            icons = Enumerable.Range(1, 5).Select(i => sprites.FirstOrDefault(x => x.Name == "CollectionItem_" + parts[1] + "_" + i.ToString(CultureInfo.InvariantCulture)))
                .Where(x => x is not null).Cast<Sprite>().ToList();
            frame = member.titleCollection / 5;
        }

        panel.StartCollectionIconsLoop(icons).Forget(_logger);
        var frames = items.CollectionFrameSprites;
        if (panel.collectionFrame is { } frameImage)
        {
            if (frame >= 0 && frame < frames.Count) frameImage.Sprite = frames[frame];
            frameImage.Owner.SetActive(true);
        }

        panel.titleCollectionImage?.Owner.SetActive(true);
    }

    /// <summary>Fades the last panel of the ended round out, then removes every panel.</summary>
    public async Task RemoveLosersFadeAnimation()
    {
        if (_levelView?.usersParent is not { } parent) return;
        parent.SetActive(true);
        if (parent.Children.Count == 0) return;
        var last = parent.Children[^1];
        foreach (var graphic in last.GetComponentsInChildren<Graphic>()) graphic.FadeTo(0f, 2f);
        await Host.Tasks.Delay(RemoveLosersDelayMilliseconds, cancellationToken: Token);
        if (!_scenes.IsOnGameScene()) return;
        foreach (var child in parent.Children.ToList())
        {
            // Destroying waits for the frame's end: hidden at once, the old panels take no place from the new ones.
            child.SetActive(false);
            child.Destroy();
        }
    }

    /// <summary>Gives each panel its member's avatar; panels without a member keep theirs.</summary>
    public void InitAvatars(RoomModel roomData)
    {
        if (_roomService.CurrentGameMode != GameMode.Classic)
        {
            if (_roomService.CurrentGameMode == GameMode.Royale) InitRoyaleAvatars(roomData);
            return;
        }

        foreach (var panel in Users)
        {
            var member = roomData.users?.FirstOrDefault(u => u.id == panel.userId);
            if (member is null || panel.userAvatar is null) continue;
            if (string.IsNullOrEmpty(member.facebook))
            {
                if (member.avatarID is > 0 and var id)
                {
                    panel.userAvatar.Sprite = StyleSprites.Of(Host).Avatar(Avatars.Wrap(Math.Clamp(id - 1, 0, Avatars.Count - 1)));
                    panel.userAvatar.Color = Color.White;
                }
            }
            else if (member.avatar is { } picture)
            {
                panel.userAvatar.Sprite = picture;
                panel.userAvatar.Color = Color.White;
            }
        }
    }

    /// <summary>Slides the panels into the order of their points; one call runs and one waits, later ones are dropped.</summary>
    public async Task SwitchUsersAsync()
    {
        if (_levelView?.usersParent is not { } parent || _queueSwitchUsers) return;
        if (_switchUsers)
        {
            _queueSwitchUsers = true;
            await Host.Tasks.WaitUntil(() => !_switchUsers);
            _queueSwitchUsers = false;
        }

        _switchUsers = true;
        try
        {
            var children = parent.Children.Where(c => !c.IsDestroyed).ToList();
            var heights = children.Select(c => c.Rect().AnchoredPosition.Y).ToList();
            var panels = children.Select(c => c.GetComponent<User>()).Where(u => u is not null).Cast<User>().ToList();
            var sorted = panels.OrderBy(p => p, _userPointsByDescendingComparer).ToList();
            for (var k = 0; k < sorted.Count && k < heights.Count; k++) sorted[k].Move(heights[k], k);
            if (sorted.Count > 0 && sorted[0].userId != OwnId && _gameStateService.LevelIndex >= 5) LoseWarning(sorted);
            await Host.Tasks.Delay(SwitchUsersMilliseconds, cancellationToken: Token);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            _switchUsers = false;
        }
    }

    /// <summary>Marks a find in a panel; a slot of a later picture's row completes the row before it.</summary>
    public static void SetUserDiffs(User user, int imagePairId, int indexForSlot)
    {
        user.FoundedDiffs++;
        user.SetFound(imagePairId, indexForSlot, true);
        if (imagePairId < 1 || imagePairId - 1 >= user.slotsList.Count) return;
        var previous = user.slotsList[imagePairId - 1];
        for (var s = 0; s < previous.Slots.Count; s++)
            if (previous.Slots[s].ActiveSelf) user.SetFound(imagePairId - 1, s, true);
    }

    public void OnMarkClick(Vector2 pos) => _clickPos = pos;

    /// <summary>Shows a find: the finder's panel slot, the outline colour, the effect into the slot bar, the sounds.</summary>
    public void SetSlot(int index, string userId, bool isReconnecting, RoomModel roomData, Dictionary<int, PlayerResultsModel>? playerResults, bool isAutoHint)
    {
        var pair = _imagesDataLoader.CurrentImagePair;
        if (pair is null || pair.DiffAmount <= 0) return;
        var d = pair.DiffAmount;
        var p = index / d;
        var s = index - p * d;
        if (_roomService.CurrentGameMode != GameMode.Classic)
        {
            if (_roomService.CurrentGameMode == GameMode.Royale) SetRoyaleSlot(index, userId, isReconnecting, roomData, p, s, isAutoHint);
            return;
        }

        var panel = Users.FirstOrDefault(u => u.userId == userId);
        if (panel is null) return;
        SetUserDiffs(panel, p, s);
        var k = roomData.imageIndex;
        var polygons = pair.ImageDiffsData.Count;
        var onShow = index >= polygons * (k - 1) && index < polygons * k;
        if (userId == OwnId)
        {
            Hints?.DisableHint(index);
            HintArrowOff();
            EventDispatcher.Dispatch(new MarkFoundEvent(index, LevelViewService.OwnFoundColor));
            TrackZoneAmplitudeEvents(index, isReconnecting);
            if (!isReconnecting) PlayFindSound();
            Collectables?.SetCollectableInUserSlot(p, p + 1, s, panel);
            if (onShow)
            {
                // A find replayed while the level is set up again (a reconnection) was credited when it was made.
                if (IsLevelInited && !isReconnecting) Collectables?.UpdateServerCollectablesInfo();
                else Collectables?.SetCollectableInMainSlot(s);
                if (IsLevelInited)
                {
                    TutorialStepsAfterFind(isReconnecting, roomData, playerResults);
                    if (Tutorial <= 1) _levelView?.InputSystem.DisableTutorialObjects();
                    var start = SetStartPositionForTrailFX(index, isAutoHint);
                    CreateClickFX(s, isReconnecting, start);
                }
                else ShowSlotFound(s);
            }
        }
        else
        {
            var lastRow = panel.slotsList.Count - 1;
            if (lastRow >= 0)
            {
                var row = panel.slotsList[lastRow];
                var left = 0;
                for (var i = 0; i < row.Slots.Count; i++)
                    if (row.Slots[i].ActiveSelf && !panel.IsFound(lastRow, i)) left++;
                if (left == 1 && !_gameStateService.IsLoseWarningShown) LoseWarningShow();
            }

            // Another player's find shows in that player's panel only: the difference stays open on the local player's pictures.
        }

        if (playerResults is not null && int.TryParse(userId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var uid) &&
            playerResults.TryGetValue(uid, out var results))
            panel.UserPoints = results.current;
        SwitchUsersAsync().Forget(_logger);
        if (IsAllDiffFound()) _levelViewService.SetButtonsInteraction(false);
    }

    /// <summary>
    /// Takes back the local player's find of <paramref name="index"/> that the server refused: the outline, the
    /// panel slot, the slot bar's marker and its effect, the pending points marker and the find counted as made.
    /// </summary>
    public void UndoOwnFind(int index)
    {
        var pair = _imagesDataLoader.CurrentImagePair;
        if (pair is null || pair.DiffAmount <= 0) return;
        var p = index / pair.DiffAmount;
        var s = index - p * pair.DiffAmount;
        var mark = _levelViewService.MarkPrefabs.FirstOrDefault(m => m.index == index && m.IsClicked);
        if (mark is null) return;
        mark.IsClicked = false;
        mark.IsHintClicked = false;
        if (mark.line is not null) mark.line.Enabled = false;
        if (Users.FirstOrDefault(u => u.userId == OwnId) is { } panel && panel.IsFound(p, s))
        {
            panel.FoundedDiffs--;
            panel.SetFound(p, s, false);
        }

        if (_levelView is { } view && s < view.slots.Count)
        {
            var slot = view.slots[s];
            for (var i = slot.Children.Count - 1; i >= 0; i--)
                if (slot.Children[i].Name == "CorrectClickFX") slot.Children[i].Destroy();
            if (slot.Children.Count > 0) slot.Children[0].SetActive(false);
        }

        // A royale find fills its team row too; left filled, the next find of it would count as already shown.
        if (_levelView?.battleRoyaleDiffSlots?.slotsList is { } rows && p < rows.Count && s < rows[p].Slots.Count && rows[p].Slots[s].Children.Count > 0)
            rows[p].Slots[s].Children[0].SetActive(false);

        _levelViewService.CheckList.RemoveAll(c => c.index == index);
        _offlineRequestService.DropCachedClickRequest(index);
        MarksLeftInRound++;
        _levelViewService.SetButtonsInteraction(true);
    }

    /// <summary>A find: Match_1 or Match_2, one half each.</summary>
    private static void PlayFindSound() =>
        AudioManager.Instance?.PlaySoundEffect(Random.Shared.Next(2) == 0 ? SoundNames.Match_1 : SoundNames.Match_2, 0.7f);

    private static readonly SoundNames[] SlotGoalSounds = [SoundNames.Match_goal, SoundNames.Match_goal_2, SoundNames.Match_goal_3];

    /// <summary>The end of a slot effect: one of the three goal sounds.</summary>
    private static void PlaySlotGoalSound() => AudioManager.Instance?.PlaySoundEffect(SlotGoalSounds[Random.Shared.Next(SlotGoalSounds.Length)], 0.6f);

    /// <summary>The tutorial's next hint step after a find on the picture on show: the automatic hint, or the arrow at step 3.</summary>
    private void TutorialStepsAfterFind(bool isReconnecting, RoomModel roomData, Dictionary<int, PlayerResultsModel>? playerResults)
    {
        if (_hints is not { } hints) return;
        var t = Tutorial;
        if (t <= 1 && hints.IsTutorialHintRoutineStarted) hints.TutorialHintAsync(5, isReconnecting, roomData, playerResults).Forget(_logger);
        if (t == 3) hints.TutorialHintArrow();
    }

    private void ShowSlotFound(int s)
    {
        if (_levelView is { } view && s < view.slots.Count && view.slots[s].Children.Count > 0) view.slots[s].Children[0].SetActive(true);
    }

    /// <summary>Where the effect of a find starts: the tap, or the outline's centre for an automatic hint.</summary>
    public Vector2 SetStartPositionForTrailFX(int index, bool isAutoHint)
    {
        var pos = isAutoHint ? GetMarkStartPositionForTrailFX(_levelViewService.MarkPrefabs.FirstOrDefault(m => m.index == index)) : _clickPos;
        _levelViewService.CheckList.Add(new CheckModel(index, pos, _levelView?.InputSystem.checkParent));
        return pos;
    }

    public Vector2 GetMarkStartPositionForTrailFX(MarkPrefab? mark)
    {
        if (mark is null) return Vector2.Zero;
        var centre = PictureGeometry.GetPointsCentre(mark.Points);
        var input = _levelView?.InputSystem;
        var first = Random.Shared.Next(2) == 0;
        var picture = input is null ? null : input.isVertical ? first ? input.verticalImage1 : input.verticalImage2 : first ? input.horizontalImage1 : input.horizontalImage2;
        return picture is null ? centre : picture.Owner.Rect().TransformPoint(centre);
    }

    /// <summary>A burst at the tap that jumps into the slot of the find and lights it.</summary>
    public void CreateClickFX(int indexForSlot, bool isReconnecting, Vector2 fxStartPos)
    {
        if (_levelView is not { } view || indexForSlot >= view.slots.Count)
        {
            ShowSlotFound(indexForSlot);
            return;
        }

        var slot = view.slots[indexForSlot];
        var fx = slot.CreateUiChild("CorrectClickFX");
        // The effect carries the found item when the round has items: the collectables take it over.
        var takenOver = Collectables is not null;
        var rt = fx.Rect();
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        rt.Position = fxStartPos;
        var particles = fx.AddComponent<ParticleSystem>();
        particles.StartColor = Palette.Star;
        particles.StartSize = 14f;
        particles.Duration = 1f;
        particles.Bursts.Add(new ParticleSystem.Burst(0f, 24));
        particles.Play();
        var star = UiFactory.Icon(fx, IconKind.Star, 48);
        star.RaycastTarget = false;
        if (takenOver)
        {
            Collectables!.SetSlot(indexForSlot, fx, isReconnecting);
            return;
        }

        var end = slot.Rect().TransformPoint(Vector2.Zero);
        var jump = rt.JumpToWorld(end, 200f, 1, 1f);
        _slotEffectTweens.Add(jump);
        jump.OnComplete(() =>
        {
            // A find taken back on the way lights nothing.
            if (fx.IsDestroyed) return;
            if (!isReconnecting) PlaySlotGoalSound();
            ShowSlotFound(indexForSlot);
            if (slot.Children.Count > 0) slot.Children[0].Rect().PunchScale(new Vector2(0.4f, 0.4f), 0.7f, 1, 1f);
            DestroyLater(fx, 1000).Forget(_logger);
        });
    }

    private async Task DestroyLater(SceneObject obj, int milliseconds)
    {
        await Host.Tasks.Delay(milliseconds);
        if (!obj.IsDestroyed) obj.Destroy();
    }

    /// <summary>Records the find's order within its picture for the picture's analytics.</summary>
    public void TrackZoneAmplitudeEvents(int index, bool isReconnecting)
    {
        var d = DiffAmount;
        if (d <= 0) return;
        var k = _roomService.RoomData.imageIndex;
        var n = d * ImagesPairAmount + d - MarksLeftInRound - d * k;
        var now = (float)Host.Time.RealtimeSinceStartup;
        _analyticsService.SetDynamicData($"zone{n}id", index - d * (k - 1));
        _analyticsService.SetDynamicData($"zone{n}time", now - _gameStateService.StartZoneTime);
        var mark = _levelViewService.MarkPrefabs.FirstOrDefault(m => m.index == index);
        if (isReconnecting || mark is not null) _analyticsService.SetDynamicData($"zone{n}hint", isReconnecting ? 0 : mark!.WasHinted ? 1 : 0);
        MarksLeftInRound--;
        _analyticsService.SetDynamicData("Diffs found image", n + 1);
        _analyticsService.SetDynamicData("Progress image", (n + 1) / (float)d * 100f);
        _gameStateService.StartZoneTime = now;
    }

    /// <summary>The backend confirmed a find: the points mark appears and the own panel takes its points.</summary>
    public void OnCheckMark(int index, int points, bool isFriend, Dictionary<int, PlayerResultsModel>? playerResults, int userId)
    {
        if (!_levelViewService.TryCheckMark(index, points))
        {
            _logger.LogWarning("OnCheckMark error {Index}", index);
            return;
        }

        if (_roomService.CurrentGameMode != GameMode.Classic)
        {
            if (_roomService.CurrentGameMode == GameMode.Royale) AddTeamScore(points, isFriend, userId);
            return;
        }

        var own = Users.FirstOrDefault(u => u.userId == OwnId);
        if (own is not null && playerResults is not null && playerResults.TryGetValue(_tavrix.UserID, out var results)) own.UserPoints = results.current;
        SwitchUsersAsync().Forget(_logger);
    }

    public bool IsAllDiffFound() => _levelViewService.MarkPrefabs.All(m => m.IsClicked || m.IsHintClicked);

    /// <summary>Opens the lose warning when the leader has found two or more differences more than the player.</summary>
    public void LoseWarning(IReadOnlyList<User> sortedUsers)
    {
        if (Tutorial < 4 || _gameStateService.IsLoseWarningShown || sortedUsers.Count == 0) return;
        var leader = sortedUsers[0].FoundCount();
        var own = Users.FirstOrDefault(u => u.userId == OwnId)?.FoundCount() ?? 0;
        if (leader - own >= 2 && !_popupFactory.IsPopupVisible<RoundResultsPopup>()) LoseWarningShow();
    }

    public void LoseWarningShow()
    {
        _gameStateService.IsLoseWarningShown = true;
        _levelView?.InputSystem.arrowAnim?.SetActive(true);
        if (!_popupFactory.IsPopupOpened<LoseWarningPopup>()) _popupFactory.ShowPopup<LoseWarningPopup>();
        LoseWarningOffAsync().Forget(_logger);
    }

    public async Task LoseWarningOffAsync()
    {
        try
        {
            await Host.Tasks.Delay(LoseWarningMilliseconds, cancellationToken: Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        _levelViewService.WarningLoseOff();
    }
}
