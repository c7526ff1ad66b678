using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Competitive;

/// <summary>
/// A row of every leaderboard list. It asks for its contents with <c>InitLeaderboardItemEvent</c>, which the
/// weekly panel's service answers on the lobby scene; the view parts are set by the code that builds the row.
/// It is a row of the recycling lists, rebound as it scrolls.
/// </summary>
public class LeaderboardItem : Game.Shell.Widgets.FastListItem
{
    public bool isBattleRoyalItem { get; set; }
    public Engine.UI.Image? plate { get; set; }
    public Engine.UI.Image? scoreBG { get; set; }
    public Engine.UI.Label? userNameText { get; set; }
    public Engine.UI.Label? placeText { get; set; }
    public Engine.UI.Label? scoreText { get; set; }
    public Engine.UI.Label? coinText { get; set; }
    public SceneObject? giftGameObject { get; set; }
    public Engine.UI.Image? userAvatar { get; set; }
    public SceneObject? panel { get; set; }

    /// <summary>Plate, name and score-background colours for list positions 0 to 2 and the rest (entry 3).</summary>
    public Engine.UI.Color[] plateColors { get; set; } = [];
    public Engine.UI.Color[] textColors { get; set; } = [];
    public Engine.UI.Color[] scoreBgColors { get; set; } = [];

    /// <summary>The entity id of the row model last shown, 0 for a fresh row.</summary>
    public int ID { get; set; }

    /// <summary>The row kind; kind 4 shows scores in thousands.</summary>
    public int lbType { get; set; }

    /// <summary>The board row this item shows, -1 before it is bound.</summary>
    public int ListIndex { get; set; } = -1;

    public override void SetListItemData(System.Collections.IList list, int index)
    {
        ListIndex = index;
        if (isBattleRoyalItem) SetStyle(index);
        if (index < 0 || index >= list.Count || list[index] is not LeaderboardObjectModel model) return;
        if (ID == model.id && ID != 0) return;
        ID = model.id;
        Framework.EventDispatcher.Dispatch(new Game.Shell.Util.InitLeaderboardItemEvent(model, this, lbType));
    }

    /// <summary>Positions 0, 1 and 2 take their own plate and colours; every later position takes entry 3.</summary>
    public void SetStyle(int index)
    {
        var i = Math.Clamp(index, 0, 3);
        if (plate != null && i < plateColors.Length) plate.Color = plateColors[i];
        if (userNameText != null && i < textColors.Length) userNameText.Color = textColors[i];
        if (scoreBG != null && i < scoreBgColors.Length) scoreBG.Color = scoreBgColors[i];
    }

    private static readonly Color[] RowPlates = [Palette.Hex(0xFFE27A), Palette.Hex(0xE6ECF5), Palette.Hex(0xF6C79B), LeaderboardViewService.USER_PLATE_COLOR];
    private static readonly Color[] RowNames = [Palette.Hex(0x8A5A00), Palette.Hex(0x4E5A70), Palette.Hex(0x7A4222), LeaderboardViewService.USER_NAME_COLOR];

    /// <summary>One board row: place, avatar, name, score, and the prize or gift when asked.</summary>
    public static T Build<T>(SceneObject parent, string name, Vector2 size, Vector2 at, bool withCoins, int lbType = 0) where T : LeaderboardItem, new()
    {
        var plate = UiFactory.RoundedImage(parent, name, LeaderboardViewService.USER_PLATE_COLOR, 22, size, at);
        var row = plate.Owner;
        var item = row.AddComponent<T>();
        item.plate = plate;
        item.lbType = lbType;
        item.plateColors = RowPlates;
        item.textColors = RowNames;
        item.scoreBgColors = [Palette.Gold, Palette.Steel, Palette.Wood, Palette.PanelInner];
        var highlight = UiFactory.RoundedImage(row, "Panel", Palette.Secondary.WithAlpha(0.35f), 22, size);
        item.panel = highlight.Owner;
        highlight.Owner.SetActive(false);
        var left = -size.X / 2;
        var narrow = size.X < 700;
        var placeX = left + (narrow ? 45 : 60);
        var avatarX = left + (narrow ? 120 : 170);
        item.placeText = UiFactory.Text(row, "Place", "", narrow ? TextStyles.Body with { Bold = true } : TextStyles.Heading, LeaderboardViewService.USER_PLACE_COLOR,
            new Vector2(narrow ? 80 : 110, size.Y), new Vector2(placeX, 0));
        item.userAvatar = UiFactory.Avatar(row, 0, size.Y - 20, new Vector2(avatarX, 0));
        // The name takes the room between the avatar and the score.
        var scoreWidth = narrow ? 110f : 170f;
        var scoreX = size.X / 2 - (withCoins ? 290 : scoreWidth / 2 + 15);
        var nameLeft = avatarX + size.Y / 2 + 5;
        var nameWidth = MathF.Max(80, scoreX - scoreWidth / 2 - 10 - nameLeft);
        item.userNameText = UiFactory.Text(row, "Name", "", (narrow ? TextStyles.Small : TextStyles.Body) with { Bold = true }, LeaderboardViewService.USER_NAME_COLOR,
            new Vector2(nameWidth, size.Y), new Vector2(nameLeft + nameWidth / 2, 0));
        item.userNameText.HorizontalAlign = Engine.UI.Text.HorizontalAlign.Left;
        // A name longer than its room ends in an ellipsis on one line rather than wrapping its last digits under it.
        item.userNameText.Wrap = false;
        item.userNameText.Overflow = Engine.UI.Text.TextOverflow.Ellipsis;
        var scoreBg = UiFactory.RoundedImage(row, "ScoreBG", Palette.PanelInner, 18, new Vector2(scoreWidth, size.Y - 24), new Vector2(scoreX, 0));
        item.scoreBG = scoreBg;
        item.scoreText = UiFactory.Text(scoreBg.Owner, "Score", "", TextStyles.Number, Palette.Text, new Vector2(scoreWidth - 10, size.Y - 24));
        if (withCoins)
        {
            UiFactory.Icon(row, IconKind.Coin, 48, new Vector2(size.X / 2 - 165, 0));
            item.coinText = UiFactory.Text(row, "Coins", "", TextStyles.Number with { Size = 34 }, Palette.GoldDark, new Vector2(110, size.Y), new Vector2(size.X / 2 - 80, 0));
            item.giftGameObject = UiFactory.Icon(row, IconKind.Chest, 40, new Vector2(left + 128, size.Y / 2 - 20)).Owner; // kept inside the row: the list measures a row with its parts
            item.giftGameObject.SetActive(false);
        }
        return item;
    }
}
