using System.Globalization;
using Engine.UI;
using Framework;
using Game.Match.Rooms;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Microsoft.Extensions.Logging;

namespace Game.Match;

/// <summary>The battle royale side of the round presenter: the two team boxes, the shared slot rows and the team scores.</summary>
public sealed partial class LevelService
{
    public static readonly Color OwnTeamFoundColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color EnemyTeamFoundColor = new(0f, 0f, 1f, 1f);

    private bool _isUserCanvasRebuilded;

    /// <summary>The two team boxes: index 0 the local player's team (with the friends), 1 the enemy team. Filled when the game scene loads.</summary>
    public List<BattleRoyaleGameTeam> BattleRoyaleTeams { get; } = new();

    /// <summary>Hints of the round, as the restore and the finds need them; absent until the hint service is wired.</summary>
    public IRoundHints? Hints { get; set; }

    private void FillBattleRoyaleTeams()
    {
        BattleRoyaleTeams.Clear();
        if (_levelView is not null) BattleRoyaleTeams.AddRange(_levelView.battleRoyaleGameTeams);
    }

    /// <summary>0 for the local player's side (the player and members marked as friends), 1 for the enemy.</summary>
    public int TeamOf(UserModel member) => member.id == OwnId || member.isFriend ? 0 : 1;

    public static Color TeamColor(int team) => team == 0 ? OwnTeamFoundColor : EnemyTeamFoundColor;

    /// <summary>Shows the team block, empties the rows and scores, and builds one row per picture of the round.</summary>
    private void BuildTeamRows()
    {
        if (_levelView is null) return;
        _levelView.battleRoyaleUsers?.SetActive(true);
        if (!_isUserCanvasRebuilded) _isUserCanvasRebuilded = true;
        foreach (var team in BattleRoyaleTeams) team.Score = 0;
        if (_levelView.battleRoyaleDiffSlots is not { } block) return;
        if (block.SlotsParent is { } parent)
            for (var i = parent.Children.Count - 1; i >= 0; i--)
            {
                // Destroying waits for the frame's end: hidden at once, the old rows neither show nor take a place.
                parent.Children[i].SetActive(false);
                parent.Children[i].Destroy();
            }
        block.slotsList = new List<SlotsListPrefab>();
        if (block.SlotsListPrefab is null || block.SlotsParent is null) return;
        for (var p = 0; p < ImagesPairAmount; p++) block.slotsList.Add(block.SlotsListPrefab(block.SlotsParent));
        var n = DiffAmount;
        foreach (var row in block.slotsList)
        {
            var shown = Math.Min(n, row.Slots.Count);
            for (var s = 0; s < shown; s++)
            {
                row.Slots[s].SetActive(true);
                if (row.Slots[s].Children.Count > 0) row.Slots[s].Children[0].SetActive(false);
            }

            // The row is laid out for the most differences a picture can have: the shown slots stand centred.
            if (shown >= 2)
            {
                var step = row.Slots[1].Rect().AnchoredPosition.X - row.Slots[0].Rect().AnchoredPosition.X;
                for (var s = 0; s < shown; s++)
                    row.Slots[s].Rect().AnchoredPosition = new System.Numerics.Vector2((s - (shown - 1) / 2f) * step, row.Slots[s].Rect().AnchoredPosition.Y);
            }
        }
    }

    /// <summary>
    /// Members fill the boxes two at a time in list order; a member without a social picture shows the avatar of its
    /// id, and only the player's own member falls back to the player's avatar: a bot never wears the player's face.
    /// </summary>
    private void InitRoyaleAvatars(RoomModel roomData)
    {
        if (BattleRoyaleTeams.Count == 0) return;
        var members = roomData.users ?? [];
        for (var i = 0; i < members.Count; i++)
        {
            var box = i / 2;
            if (box >= BattleRoyaleTeams.Count || i % 2 >= BattleRoyaleTeams[box].Avatars.Count) break;
            var image = BattleRoyaleTeams[box].Avatars[i % 2];
            var member = members[i];
            if (!string.IsNullOrEmpty(member.facebook) && member.avatar is { } picture) image.Sprite = picture;
            else if (string.IsNullOrEmpty(member.facebook) || member.avatarID is > 0)
            {
                var id = member.avatarID is > 0 and var own ? own : member.id == OwnId ? _userDataService.AvatarID : 0;
                image.Sprite = StyleSprites.Of(Host).Avatar(Avatars.Wrap(Math.Clamp(id - 1, 0, Avatars.Count - 1)));
            }

            image.Color = Color.White;
        }
    }

    /// <summary>A find of a battle royale game: the team rows, the outline in the team's colour, the effect into the slot bar.</summary>
    private void SetRoyaleSlot(int index, string userId, bool isReconnecting, RoomModel roomData, int p, int s, bool isAutoHint)
    {
        var member = roomData.users?.FirstOrDefault(u => u.id == userId);
        if (member is null) return;
        var team = TeamOf(member);
        var block = _levelView?.battleRoyaleDiffSlots;
        var rows = block?.slotsList ?? [];
        if (p < rows.Count && s < rows[p].Slots.Count && rows[p].Slots[s].Children.Count > 0 && rows[p].Slots[s].Children[0].ActiveSelf) return;
        Hints?.DisableHint(index);
        if (p >= 1 && p - 1 < rows.Count)
            foreach (var slot in rows[p - 1].Slots)
                if (slot.ActiveSelf && slot.Children.Count > 0 && !slot.Children[0].ActiveSelf) ShowTeamFill(slot.Children[0], 0);
        EventDispatcher.Dispatch(new MarkFoundEvent(index, TeamColor(team)));
        if (p < rows.Count && s < rows[p].Slots.Count && rows[p].Slots[s].Children.Count > 0) ShowTeamFill(rows[p].Slots[s].Children[0], team);
        if (!isReconnecting) PlayFindSound();
        TrackZoneAmplitudeEvents(index, isReconnecting);
        var pair = _imagesDataLoader.CurrentImagePair!;
        var k = roomData.imageIndex;
        var polygons = pair.ImageDiffsData.Count;
        if (index >= polygons * (k - 1) && index < polygons * k)
        {
            ColourSlotBar(s, team);
            if (IsLevelInited)
            {
                if (team == 0) HintArrowOff();
                var start = userId == OwnId && !isAutoHint ? _clickPos : GetMarkStartPositionForTrailFX(_levelViewService.MarkPrefabs.FirstOrDefault(m => m.index == index));
                _levelViewService.CheckList.Add(new CheckModel(index, start, _levelView?.InputSystem.checkParent));
                CreateClickFX(s, isReconnecting, start);
            }
            else ShowSlotFound(s);
        }

        if (IsAllDiffFound()) _levelViewService.SetButtonsInteraction(false);
    }

    private void ShowTeamFill(Engine.Scenes.SceneObject marker, int team)
    {
        if (marker.GetComponent<Image>() is { } image && _levelView?.battleRoyaleDiffSlots is { } block)
        {
            var sprite = team == 0 ? block.PlayersTeamFillSprite : block.EnemyTeamFillSprite;
            if (sprite is not null) image.Sprite = sprite;
            image.Color = team == 0 ? block.PlayersTeamFillColor : block.EnemyTeamFillColor;
        }

        marker.SetActive(true);
    }

    private void ColourSlotBar(int s, int team)
    {
        if (_levelView is not { } view || s >= view.slots.Count || view.slots[s].Children.Count == 0) return;
        if (view.slots[s].Children[0].GetComponent<Image>() is { } image) image.Color = TeamColor(team) == OwnTeamFoundColor ? Palette.Star : new Color(0.35f, 0.55f, 1f, 1f);
    }

    /// <summary>Hides the hint call-out and the arrow at the hint button; with the arrow's timer switched on, its wait starts again.</summary>
    public void HintArrowOff()
    {
        _levelView?.InputSystem.hintMessage?.SetActive(false);
        _levelView?.InputSystem.arrowAnim?.SetActive(false);
        if (_hints is { ArrowTimerOn: true } hints) hints.HintArrowTimer().Forget(_logger);
    }

    /// <summary>A confirmed battle royale find: its points go to the finder's side.</summary>
    private void AddTeamScore(int points, bool isFriend, int userId)
    {
        if (BattleRoyaleTeams.Count < 2) return;
        var own = userId.ToString(CultureInfo.InvariantCulture) == OwnId || isFriend;
        BattleRoyaleTeams[own ? 0 : 1].Score += points;
    }
}
