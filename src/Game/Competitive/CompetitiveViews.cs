/*
 * Lays out the views of the competitive modes and stores their labels, images and buttons in the
 * fields of the view components. Each builder makes a root or panel, adds the view component to
 * it, and then fills that component's fields as it creates the parts. Three shared pieces carry
 * the rest: Row draws one board line, List wraps a Row template in a clipped scroll area, and
 * Notice makes the small one-button popups. No click handlers are attached here and most texts
 * start empty, so the popups and managers that receive a view must wire and fill it. Offsets are
 * in reference units, mostly from the parent's centre with y growing upwards, so moving one part
 * means checking its neighbours by hand.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Competitive;

/// <summary>
/// Builds the competitive modes' screens in code, in the shared style, on the 1080×1920 reference canvas: the
/// weekly panel and its rows, the tournament, hall-of-fame and champion popups, the battle royale screen, its
/// team board and prize popups. Each call makes a fresh view under <paramref name="parent"/>, hidden until shown.
/// </summary>
public static class CompetitiveViews
{
    /// <summary>
    /// Four entries in the same order as RowNames and the score backgrounds set in Row: three
    /// special colours, then the ordinary one. Every row is handed these same two arrays, so
    /// writing into a row's plateColors or textColors would recolour all the others.
    /// </summary>
    private static readonly Color[] RowPlates = [Palette.Hex(0xFFE27A), Palette.Hex(0xE6ECF5), Palette.Hex(0xF6C79B), LeaderboardViewService.USER_PLATE_COLOR];
    private static readonly Color[] RowNames = [Palette.Hex(0x8A5A00), Palette.Hex(0x4E5A70), Palette.Hex(0x7A4222), LeaderboardViewService.USER_NAME_COLOR];

    /// <summary>One board row: place, avatar, name, score, and the prize or gift when asked.</summary>
    public static T Row<T>(SceneObject parent, string name, Vector2 size, Vector2 at, bool withCoins, int lbType = 0) where T : LeaderboardItem, new()
    {
        // The plate is the row's root node, and the item component, like every part below, hangs
        // on it. The texts stay empty until the row is given its data.
        var plate = UiFactory.RoundedImage(parent, name, LeaderboardViewService.USER_PLATE_COLOR, 22, size, at);
        var row = plate.Owner;
        var item = row.AddComponent<T>();
        item.plate = plate;
        item.lbType = lbType;
        item.plateColors = RowPlates;
        item.textColors = RowNames;
        item.scoreBgColors = [Palette.Gold, Palette.Steel, Palette.Wood, Palette.PanelInner];
        // An overlay as large as the row, kept hidden here; the item reaches it through its panel
        // field.
        var highlight = UiFactory.RoundedImage(row, "Panel", Palette.Secondary.WithAlpha(0.35f), 22, size);
        item.panel = highlight.Owner;
        highlight.Owner.SetActive(false);
        // The parts are placed from the row's centre, so the left edge of a row 900 wide lies at
        // -450.
        var left = -size.X / 2;
        // Narrow rows get smaller texts and tighter columns. The battle royale board, 500 wide, is
        // narrow; the other boards, 900 wide, are not.
        var narrow = size.X < 700;
        // For a row 900 wide the place sits at -390 and the avatar at -280; for one 500 wide they
        // sit at -205 and -130.
        var placeX = left + (narrow ? 45 : 60);
        var avatarX = left + (narrow ? 120 : 170);
        item.placeText = UiFactory.Text(row, "Place", "", narrow ? TextStyles.Body with { Bold = true } : TextStyles.Heading, LeaderboardViewService.USER_PLACE_COLOR,
            new Vector2(narrow ? 80 : 110, size.Y), new Vector2(placeX, 0));
        // The avatar stays 10 units clear of the row's upper and lower edge: 72 units in a row 92
        // high.
        item.userAvatar = UiFactory.Avatar(row, 0, size.Y - 20, new Vector2(avatarX, 0));
        // The name takes the room between the avatar and the score.
        var scoreWidth = narrow ? 110f : 170f;
        // With coins the score moves inwards to leave room for the coin icon and prize: at width
        // 900 it is centred at 160. Without coins it ends 15 units from the right edge, centred at
        // 350, or at 180 in a row 500 wide.
        var scoreX = size.X / 2 - (withCoins ? 290 : scoreWidth / 2 + 15);
        // The name starts 5 units beyond half a row height from the avatar's centre, which clears
        // the avatar because that is 20 units smaller than the row.
        var nameLeft = avatarX + size.Y / 2 + 5;
        // The name ends 10 units before the score. A 900 by 92 row with coins gives -229 to 65, so
        // 294 wide; the 500 by 88 royale row gives -81 to 115, so 196. The floor of 80 keeps the
        // width positive in very small rows.
        var nameWidth = MathF.Max(80, scoreX - scoreWidth / 2 - 10 - nameLeft);
        // The label is placed by its centre, so half the width is added to put its left edge on
        // nameLeft.
        item.userNameText = UiFactory.Text(row, "Name", "", (narrow ? TextStyles.Small : TextStyles.Body) with { Bold = true }, LeaderboardViewService.USER_NAME_COLOR,
            new Vector2(nameWidth, size.Y), new Vector2(nameLeft + nameWidth / 2, 0));
        item.userNameText.HorizontalAlign = Engine.UI.Text.HorizontalAlign.Left;
        var scoreBg = UiFactory.RoundedImage(row, "ScoreBG", Palette.PanelInner, 18, new Vector2(scoreWidth, size.Y - 24), new Vector2(scoreX, 0));
        item.scoreBG = scoreBg;
        item.scoreText = UiFactory.Text(scoreBg.Owner, "Score", "", TextStyles.Number, Palette.Text, new Vector2(scoreWidth - 10, size.Y - 24));
        // Rows without coins leave coinText and giftGameObject unset, so code that fills a row has
        // to allow for null there.
        if (withCoins)
        {
            UiFactory.Icon(row, IconKind.Coin, 48, new Vector2(size.X / 2 - 165, 0));
            // At width 900 the prize text covers 315 to 425, to the right of the coin icon, which
            // ends at 309.
            item.coinText = UiFactory.Text(row, "Coins", "", TextStyles.Number with { Size = 34 }, Palette.GoldDark, new Vector2(110, size.Y), new Vector2(size.X / 2 - 80, 0));
            item.giftGameObject = UiFactory.Icon(row, IconKind.Chest, 40, new Vector2(left + 128, size.Y / 2 - 20)).Owner; // kept inside the row: the list measures a row with its parts
            // The gift starts hidden and is shown only when a row's data calls for it.
            item.giftGameObject.SetActive(false);
        }
        return item;
    }

    /// <summary>
    /// The gap between rows. List uses it both for the height of the visible area and for the
    /// list's own spacing, and the two have to agree for whole rows to fit.
    /// </summary>
    private const float RowMargin = 10;

    /// <summary>
    /// A board list on a clipped scroll area that shows <paramref name="visible"/> rows of <paramref name="rowSize"/>
    /// from <paramref name="top"/> down; the list is <paramref name="list"/> when given, else a new component on the area.
    /// </summary>
    public static TList List<TList, TRow>(SceneObject parent, string name, int visible, Vector2 rowSize, float top, bool withCoins, int lbType = 0, TList? list = null)
        where TList : BoardListView, new()
        where TRow : LeaderboardItem, new()
    {
        // The area is a child of the parent, not the parent itself, so only the rows are clipped
        // and titles or buttons around them stay whole.
        var node = parent.CreateUiChild(name);
        // The pivot sits on the top edge: the recycling list reads the scrolled distance from there.
        node.Rect().Place(ScreenFrame.Centre, new Vector2(0, top + rowSize.Y / 2), new Vector2(rowSize.X, visible * (rowSize.Y + RowMargin)), new Vector2(0.5f, 1));
        // Cuts off the rows that scroll past the edges of the area.
        node.AddComponent<RectMask>();
        var scroll = node.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = node.CreateUiChild("Content").Rect();
        // The content spans the full width and hangs from the top edge with no height of its own,
        // so it grows downwards as its height is set.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        scroll.Content = content;
        // One row is built as the template. It lives under the content, where its copies are
        // shown, and carries the lbType and colours set by Row.
        var row = Row<TRow>(content.Owner, "LeaderboardItem", rowSize, Vector2.Zero, withCoins, lbType);
        // Row places its plate with the default anchor; here it is moved to the content's top
        // centre, the edge from which rows are laid out.
        row.Owner.Rect().Place(new Vector2(0.5f, 1), Vector2.Zero, rowSize);
        // The template only shows through its copies, once a board is bound.
        row.Owner.SetActive(false);
        // The weekly panel passes its own view, which is itself the list, so no second list
        // component is made. The other callers pass nothing and get a new one on the scroll area.
        list ??= node.AddComponent<TList>();
        list.ListScrollRect = scroll;
        list.ListItemPrototype = row;
        list.ItemsMargin = RowMargin;
        // The list is given the template's node name, so renaming the template changes this along
        // with it.
        list.RowName = row.Owner.Name;
        return list;
    }

    /// <summary>The lobby's weekly tournament panel: countdown, last week's winners, the list and its buttons.</summary>
    public static WeeklyTournamentView WeeklyPanel(SceneObject parent, Vector2 at)
    {
        // The view component sits on the panel itself and is also the board's list, which is why
        // it is handed to List further down.
        var panel = UiFactory.Panel(parent, "WeeklyTournament", new Vector2(980, 1180), at);
        UiFactory.Localize(UiFactory.TitleBar(panel, ""), "WEEKLY_TITLE");
        var view = panel.AddComponent<WeeklyTournamentView>();
        var clock = UiFactory.DarkPanel(panel, "Countdown", new Vector2(620, 90), new Vector2(-120, 470));
        UiFactory.Icon(clock.Owner, IconKind.Clock, 64, new Vector2(-260, 0));
        // Makes one countdown number with its caption and returns only the number, because the
        // caption never changes after it is localized.
        Label Unit(string n, float x, string captionKey)
        {
            var value = UiFactory.LightText(clock.Owner, n, "0", TextStyles.Number, new Vector2(80, 60), new Vector2(x, 6));
            // The caption is centred 50 units to the right of its number. The units are 120 apart,
            // so the caption of the days ends at -100 and the hours begin at -90.
            UiFactory.Localize(UiFactory.LightText(clock.Owner, n + "Caption", "", TextStyles.Small with { Size = 22 }, new Vector2(40, 30), new Vector2(x + 50, -4)), captionKey);
            return value;
        }
        view.daysLeftText = Unit("Days", -170, "DAYS");
        view.hoursLeftText = Unit("Hours", -50, "HOURS");
        view.minutesLeftText = Unit("Minutes", 70, "MINUTES");
        view.secondsLeftText = Unit("Seconds", 190, "SECONDS");
        view.ButtonTournament = UiFactory.Button(panel, "RulesButton", "?", new Vector2(96, 96), new Vector2(390, 470), ButtonKind.Secondary);
        // Filled in the loop below and handed to the view afterwards, index 0 being the leftmost
        // avatar.
        var winners = new Image?[3];
        var leaders = UiFactory.RoundedImage(panel, "PreviousLeaders", Palette.PanelInner, 24, new Vector2(900, 150), new Vector2(0, 340));
        // The whole plate acts as a button, so its image has to take touches.
        leaders.RaycastTarget = true;
        view.ButtonPreviousLeaders = leaders.Owner.AddComponent<Button>();
        UiFactory.Localize(UiFactory.Text(leaders.Owner, "Caption", "", TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(420, 60), new Vector2(-200, 0)), "WEEKLY_LAST_WINNERS");
        for (var i = 0; i < 3; i++)
        {
            // The avatars are 110 wide in steps of 130: centres at 90, 220 and 350, with the last
            // one ending at 405 inside the plate's 450.
            winners[i] = UiFactory.Avatar(leaders.Owner, i, 110, new Vector2(90 + i * 130, 0));
            UiFactory.Icon(leaders.Owner, IconKind.Crown, 44, new Vector2(90 + i * 130, 56));
        }
        view.topUsersAvatars = winners;
        // The result is dropped because it is the view that was passed in. Seven rows of 92 plus
        // the gap make an area 714 high, from 246 down to -468.
        List<WeeklyTournamentView, LeaderboardItem>(panel, "List", 7, new Vector2(900, 92), 200, withCoins: true, list: view);
        // Has to follow the List call, which sets ListItemPrototype.
        view.leaderboardItem = view.ListItemPrototype?.Owner;
        // The switch is made with an empty caption, and its label comes back through the out
        // parameter so that it can be localized and kept.
        view.Switcher = ScreenFrame.Switch(panel, "Switcher", "", new Vector2(-360, -520), out var myPlace);
        view.SwitcherCaption = UiFactory.Localize(myPlace, "WEEKLY_MY_PLACE");
        var restrict = panel.CreateUiChild("RestrictPanel");
        restrict.Rect().Stretch();
        // A fully transparent image over the whole panel, made after the other parts and left
        // switched off; the view turns it on through restrictPanel.
        restrict.AddComponent<Image>().Color = Color.Clear;
        view.restrictPanel = restrict;
        restrict.SetActive(false);
        return view;
    }

    /// <summary>
    /// The prize popup of the weekly tournament. The view component goes on the root while the
    /// visible parts go on the panel, a split the other popups here share.
    /// </summary>
    public static TournamentPrizePopupView TournamentPrize(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "TournamentPrizePopup");
        var panel = ScreenFrame.LocalizedPanel(root, "TOURNAMENT_PRIZE_TITLE", new Vector2(860, 980));
        var view = root.AddComponent<TournamentPrizePopupView>();
        UiFactory.Icon(panel, IconKind.Trophy, 240, new Vector2(0, 200));
        // Centred on the same point as the trophy, so the place is written across the icon.
        view.placeText = UiFactory.Text(panel, "Place", "", TextStyles.Display, Palette.GoldDark, new Vector2(300, 120), new Vector2(0, 200));
        view.scoreText = ScreenFrame.Body(panel, "Score", "", new Vector2(760, 70), new Vector2(0, -10), TextStyles.Heading);
        var prize = UiFactory.DarkPanel(panel, "Prize", new Vector2(520, 110), new Vector2(0, -140));
        UiFactory.Icon(prize.Owner, IconKind.Coin, 80, new Vector2(-190, 0));
        view.rewardText = UiFactory.LightText(prize.Owner, "Reward", "", TextStyles.Title, new Vector2(400, 100), new Vector2(40, 0));
        view.goOnBt = UiFactory.LocalizedButton(panel, "GoOn", "BTN_RECEIVE", new Vector2(420, 120), new Vector2(0, -340));
        return view;
    }

    /// <summary>
    /// Last week's results: the top three above, the scrolling list in the middle, and the player's
    /// own result below.
    /// </summary>
    public static LastTournamentPopupView LastTournament(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "LastTournamentPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "LAST_WEEK_TITLE", new Vector2(1000, 1640));
        var view = root.AddComponent<LastTournamentPopupView>();
        view.closeBt = UiFactory.CloseButton(panel);
        view.periodText = ScreenFrame.Body(panel, "Period", "", new Vector2(900, 60), new Vector2(0, 700), TextStyles.Small with { Bold = true });
        var avatars = new Image?[3];
        var scores = new Label?[3];
        var coins = new Label?[3];
        var names = new Label?[3];
        // Positions by place: index 0 stands in the middle and 50 units higher, 1 on the left, 2
        // on the right. The four arrays use this same index, so entry 1 of each belongs to second
        // place.
        float[] xs = [0, -300, 300];
        float[] ys = [520, 470, 470];
        for (var i = 0; i < 3; i++)
        {
            // The first place differs by its crown and a larger avatar. Everything in a column
            // hangs on ys[i]: for index 0 the icon is at 630, the avatar at 520 and the coins at
            // 320.
            UiFactory.Icon(panel, i == 0 ? IconKind.Crown : IconKind.Star, 60, new Vector2(xs[i], ys[i] + 110));
            avatars[i] = UiFactory.Avatar(panel, i, i == 0 ? 170 : 140, new Vector2(xs[i], ys[i]));
            names[i] = UiFactory.Text(panel, "TopName" + i, "", TextStyles.Small with { Bold = true }, Palette.Text, new Vector2(280, 44), new Vector2(xs[i], ys[i] - 110));
            scores[i] = UiFactory.Text(panel, "TopScore" + i, "", TextStyles.Number, Palette.Text, new Vector2(240, 50), new Vector2(xs[i], ys[i] - 155));
            coins[i] = UiFactory.Text(panel, "TopCoins" + i, "", TextStyles.Number with { Size = 34 }, Palette.GoldDark, new Vector2(240, 44), new Vector2(xs[i], ys[i] - 200));
        }
        view.topUsersAvatarList = avatars;
        view.topUsersScoreList = scores;
        view.topUsersCoinList = coins;
        view.topUsersNameList = names;
        // The area reaches from 213 down to -363, below the lowest of the top three's coin lines,
        // which ends at 248.
        view.listController = List<LastTournamentPopupFastList, LeaderboardItem>(panel, "List", 6, new Vector2(900, 86), 170, withCoins: true);
        var own = UiFactory.RoundedImage(panel, "Own", LeaderboardViewService.PLAYER_PLATE_COLOR, 24, new Vector2(900, 130), new Vector2(0, -480));
        // Lies on the panel and not on the plate below it, so the result line can stay when
        // participatedInTournamentPanel is hidden.
        view.localizableText = UiFactory.Text(panel, "Result", "", TextStyles.Body with { Bold = true }, Palette.Text, new Vector2(880, 60), new Vector2(0, -390));
        view.participatedInTournamentPanel = own.Owner;
        view.userAvatar = UiFactory.Avatar(own.Owner, 0, 100, new Vector2(-370, 0));
        view.userPlaceText = UiFactory.Text(own.Owner, "Place", "", TextStyles.Title, LeaderboardViewService.PLAYER_PLACE_COLOR, new Vector2(200, 100), new Vector2(-180, 0));
        UiFactory.Icon(own.Owner, IconKind.Coin, 70, new Vector2(180, 0));
        view.userCoinText = UiFactory.Text(own.Owner, "Coins", "", TextStyles.Title, Palette.GoldDark, new Vector2(220, 100), new Vector2(320, 0));
        view.hallOfFameBt = UiFactory.LocalizedButton(panel, "HallOfFame", "HALL_OF_FAME_BUTTON", new Vector2(460, 110), new Vector2(0, -680), ButtonKind.Accent);
        return view;
    }

    /// <summary>
    /// Fixed text from one key, so the view only receives its two buttons: the cross and OK.
    /// </summary>
    public static TournamentRulesPopupView TournamentRules(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "TournamentRulesPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "RULES_TITLE", new Vector2(860, 980));
        var view = root.AddComponent<TournamentRulesPopupView>();
        view._closeBt = UiFactory.CloseButton(panel);
        UiFactory.Localize(ScreenFrame.Body(panel, "Rules", "", new Vector2(760, 600), new Vector2(0, 60)), "WEEKLY_RULES_TEXT");
        view._okBt = UiFactory.LocalizedButton(panel, "Ok", "BUTTON_OK", new Vector2(320, 110), new Vector2(0, -360));
        return view;
    }

    /// <summary>
    /// The hall of fame board, built like the last tournament popup but with scores only; neither
    /// the top three nor the rows show coins.
    /// </summary>
    public static HallOfFameLeaderboardPopupView HallOfFameBoard(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "HallOfFameLeaderboardPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "HALL_OF_FAME_TITLE", new Vector2(1000, 1600));
        var view = root.AddComponent<HallOfFameLeaderboardPopupView>();
        view._closeBt = UiFactory.CloseButton(panel);
        var avatars = new Image?[3];
        var scores = new Label?[3];
        // The same order as in LastTournament: first in the middle, second left, third right.
        float[] xs = [0, -300, 300];
        for (var i = 0; i < 3; i++)
        {
            UiFactory.Icon(panel, IconKind.Crown, 60, new Vector2(xs[i], 650));
            avatars[i] = UiFactory.Avatar(panel, i, i == 0 ? 170 : 140, new Vector2(xs[i], 540));
            scores[i] = UiFactory.Text(panel, "TopScore" + i, "", TextStyles.Number, Palette.GoldDark, new Vector2(240, 50), new Vector2(xs[i], 430));
        }
        view.topUserAvatarList = avatars;
        view.userScoreList = scores;
        // Without coins the rows move their score to the right edge and have no gift. The area
        // runs from 373 down to -299.
        view.fastList = List<HallOfFameLeaderboardPopupFastList, LeaderboardItem>(panel, "List", 7, new Vector2(900, 86), 330, withCoins: false, lbType: 4);
        // The own plate and the locked text below share the centre (0, -560), so they are
        // alternatives: whoever shows the popup has to hide one of them.
        var own = UiFactory.RoundedImage(panel, "Own", LeaderboardViewService.PLAYER_PLATE_COLOR, 24, new Vector2(900, 130), new Vector2(0, -560));
        view.participatedInTournamentPanel = own.Owner;
        view.userAvatar = UiFactory.Avatar(own.Owner, 0, 100, new Vector2(-370, 0));
        view.userPlaceText = UiFactory.Text(own.Owner, "Place", "", TextStyles.Title, LeaderboardViewService.PLAYER_PLACE_COLOR, new Vector2(120, 100), new Vector2(-250, 0));
        view.userNameText = UiFactory.Text(own.Owner, "Name", "", TextStyles.Body with { Bold = true }, LeaderboardViewService.PLAYER_NAME_COLOR, new Vector2(360, 100), new Vector2(30, 0));
        view.userScoreText = UiFactory.Text(own.Owner, "Score", "", TextStyles.Title, Palette.GoldDark, new Vector2(200, 100), new Vector2(330, 0));
        // Keeps the node and not the label, since the text is fixed and only its visibility
        // changes.
        view.lockedLeaderboardText = UiFactory.Localize(ScreenFrame.Body(panel, "Locked", "", new Vector2(860, 130), new Vector2(0, -560)), "HALL_OF_FAME_LOCKED").Owner;
        return view;
    }

    /// <summary>A small notice: title, icon, text and one button that closes it, each by its text key.</summary>
    private static (SceneObject Root, SceneObject Panel, Button Button) Notice(SceneObject parent, string name, string titleKey, IconKind icon, string textKey, string buttonKey)
    {
        // Adds no view component; each caller puts its own on the returned root. Without that the
        // popup's code has nothing to reach the button through.
        var root = ScreenFrame.Root(parent, name);
        var panel = ScreenFrame.LocalizedPanel(root, titleKey, new Vector2(860, 900));
        UiFactory.Icon(panel, icon, 220, new Vector2(0, 190));
        // The text box covers 70 down to -190, between the icon, which ends at 80, and the button,
        // which starts at -265. A longer translation has to fit that box.
        UiFactory.Localize(ScreenFrame.Body(panel, "Text", "", new Vector2(760, 260), new Vector2(0, -60)), textKey);
        var ok = UiFactory.LocalizedButton(panel, "Button", buttonKey, new Vector2(400, 110), new Vector2(0, -320));
        return (root, panel, ok);
    }

    /// <summary>
    /// The notice's single button becomes the close button, and the panel is not needed because
    /// nothing is added to it.
    /// </summary>
    public static HallOfFamePopupView HallOfFameNotice(SceneObject parent)
    {
        var (root, _, ok) = Notice(parent, "HallOfFamePopup", "HALL_OF_FAME_TITLE", IconKind.Trophy, "HALL_OF_FAME_OPEN_TEXT", "BUTTON_GREAT");
        var view = root.AddComponent<HallOfFamePopupView>();
        view._closeBt = ok;
        return view;
    }

    // ---- champion tournament ----

    /// <summary>The lobby's champion widget: a round button with the place, the countdown and its plates.</summary>
    public static ChampionTournamentView ChampionWidget(SceneObject parent, Vector2 at)
    {
        // ChampionTournamentView.Build lays out the same nodes and can take another anchor, while
        // this one always hangs on the centre. A layout change made here does not reach that
        // method.
        var node = parent.CreateUiChild("ChampionTournament");
        node.Rect().Place(ScreenFrame.Centre, at, new Vector2(200, 230));
        var view = node.AddComponent<ChampionTournamentView>();
        // The cooldown and lock plates below copy this size and offset so that they cover the
        // button exactly; move or resize the three together.
        var button = UiFactory.IconButton(node, "Button", IconKind.Trophy, 170, new Vector2(0, 30));
        view.ChampionTournamentBt = button;
        var place = UiFactory.RoundedImage(node, "Place", Palette.Secondary, 26, new Vector2(90, 52), new Vector2(60, 90));
        view.ChampionTournamentPlaceText = UiFactory.LightText(place.Owner, "PlaceText", "", TextStyles.Number with { Size = 34 }, new Vector2(90, 52));
        var timer = UiFactory.DarkPanel(node, "Timer", new Vector2(200, 50), new Vector2(0, -80));
        view.ChampionTournamentTimerText = UiFactory.LightText(timer.Owner, "TimerText", "", TextStyles.Small with { Size = 26 }, new Vector2(200, 50));
        view.ChampionTournamentAttentionIcon = UiFactory.RoundedImage(node, "Attention", Palette.Danger, 22, new Vector2(44, 44), new Vector2(-70, 90)).Owner;
        UiFactory.LightText(view.ChampionTournamentAttentionIcon, "Mark", "!", TextStyles.Heading, new Vector2(44, 44));
        // The mark and the prize chest start hidden, so a widget that has had no answer promises
        // no prize.
        view.ChampionTournamentAttentionIcon.SetActive(false);
        view.ChampionTournamentRewardGameObject = UiFactory.Icon(node, IconKind.Chest, 80, new Vector2(0, -20)).Owner;
        view.ChampionTournamentRewardGameObject.SetActive(false);
        var cooldown = UiFactory.RoundedImage(node, "Cooldown", Palette.Neutral.WithAlpha(0.8f), 80, new Vector2(170, 170), new Vector2(0, 30));
        view.ChampionTournamentCooldownPlate = cooldown.Owner;
        view.ChampionTournamentCooldownIcon = UiFactory.Icon(cooldown.Owner, IconKind.Clock, 80).Owner;
        // Hides the clock too, because it is a child of the plate.
        cooldown.Owner.SetActive(false);
        var locked = UiFactory.RoundedImage(node, "Lock", Palette.DarkPanel, 80, new Vector2(170, 170), new Vector2(0, 30));
        // The lock plate is the only cover left visible at first, and it takes the touches meant
        // for the button until an answer hides it.
        locked.RaycastTarget = true;
        UiFactory.Icon(locked.Owner, IconKind.Lock, 90);
        view.ChampionTournamentLockPlate = locked.Owner;
        // One node under two names: one for hiding the lock and one for finding the Button added
        // next, which opens the hint.
        view.LockNoteBG = locked.Owner;
        locked.Owner.AddComponent<Button>();
        return view;
    }

    /// <summary>
    /// The champion board: a countdown with an info button above ten visible rows.
    /// </summary>
    public static ChampionTournamentLeaderboardPopupView ChampionLeaderboard(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ChampionTournamentLeaderboardPopup");
        var panel = ScreenFrame.LocalizedPanel(root, "CHAMPION_TITLE", new Vector2(1000, 1500));
        var view = root.AddComponent<ChampionTournamentLeaderboardPopupView>();
        view._closeButton = UiFactory.CloseButton(panel);
        var timer = UiFactory.DarkPanel(panel, "Timer", new Vector2(520, 90), new Vector2(-80, 600));
        UiFactory.Icon(timer.Owner, IconKind.Clock, 60, new Vector2(-210, 0));
        view._timerText = UiFactory.LightText(timer.Owner, "TimerText", "", TextStyles.Number, new Vector2(400, 80), new Vector2(30, 0));
        view._timerButton = UiFactory.Button(panel, "Info", "?", new Vector2(96, 96), new Vector2(330, 600), ButtonKind.Secondary);
        // Uses ChampionLeaderboardItem, whose rows dispatch an event to be filled instead of
        // filling themselves, so the rows stay empty without a listener for it. Ten rows of 100
        // plus the gap take 1100 units, from 510 down to -590.
        view._fastListController = List<BoardListView, ChampionLeaderboardItem>(panel, "List", 10, new Vector2(900, 100), 460, withCoins: true);
        return view;
    }

    /// <summary>
    /// A notice with a countdown added, which is why the panel is taken from Notice here.
    /// </summary>
    public static ChampionTournamentWaitPopupView ChampionWait(SceneObject parent)
    {
        var (root, panel, ok) = Notice(parent, "ChampionTournamentWaitPopup", "CHAMPION_TITLE", IconKind.Clock, "CHAMPION_WAIT_TEXT", "BUTTON_OK");
        var view = root.AddComponent<ChampionTournamentWaitPopupView>();
        view._closeButton = ok;
        // The countdown covers -130 to -210 and so shares the lowest 60 units of the notice's text
        // box; the wait text has to leave that strip free.
        view._timerText = UiFactory.Text(panel, "TimerText", "", TextStyles.Title, Palette.Text, new Vector2(600, 80), new Vector2(0, -170));
        return view;
    }

    /// <summary>
    /// The champion prize popup, with a coin counter in its corner and an effect that is tied to
    /// it.
    /// </summary>
    public static ChampionTournamentPrizePopupView ChampionPrize(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ChampionTournamentPrizePopup");
        var panel = ScreenFrame.LocalizedPanel(root, "CHAMPION_TITLE", new Vector2(860, 1000));
        var view = root.AddComponent<ChampionTournamentPrizePopupView>();
        // CoinCounter gives back the label and, through the out parameter, the counter's node; the
        // effect at the end needs that node, so the counter is made first.
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(230, 390), out var counter);
        UiFactory.Icon(panel, IconKind.Trophy, 220, new Vector2(0, 170));
        view.PlaceText = UiFactory.Text(panel, "Place", "", TextStyles.Display, Palette.GoldDark, new Vector2(300, 120), new Vector2(0, 170));
        view.ScoreText = ScreenFrame.Body(panel, "Score", "", new Vector2(760, 70), new Vector2(0, -20), TextStyles.Heading);
        view.RewardText = ScreenFrame.Body(panel, "Reward", "", new Vector2(760, 70), new Vector2(0, -110), TextStyles.Heading);
        view.PrizeButton = UiFactory.LocalizedButton(panel, "Prize", "BTN_RECEIVE", new Vector2(420, 120), new Vector2(0, -330));
        var fx = panel.CreateUiChild("CoinsParticles");
        // The effect's node sits on the same point as the reward line, (0, -110), and receives the
        // counter's rect as its other end.
        fx.Rect().Place(ScreenFrame.Centre, new Vector2(0, -110), new Vector2(10, 10));
        view.CoinsParticles = Game.Player.EconomyViews.CoinParticles(fx, counter.Rect());
        return view;
    }

    /// <summary>
    /// OnChampGet in ChampionTournamentViewService queues the popup for this view while a
    /// tournament runs and the player has not been shown it.
    /// </summary>
    public static ChampionTournamentUnlockPopupView ChampionUnlock(SceneObject parent)
    {
        var (root, _, ok) = Notice(parent, "ChampionTournamentUnlockPopup", "CHAMPION_TITLE", IconKind.Trophy, "CHAMPION_UNLOCK_TEXT", "BUTTON_LETS_GO");
        var view = root.AddComponent<ChampionTournamentUnlockPopupView>();
        view._closeButton = ok;
        return view;
    }

    /// <summary>
    /// A small bubble above the middle of the screen, made without the shade so that the screen
    /// behind it stays bright.
    /// </summary>
    public static ChampionTournamentLeafPopupView ChampionLeaf(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ChampionTournamentLeafPopup", shade: false);
        var bubble = UiFactory.DarkPanel(root, "Bubble", new Vector2(260, 110), new Vector2(0, 300));
        var view = root.AddComponent<ChampionTournamentLeafPopupView>();
        UiFactory.Icon(bubble.Owner, IconKind.Star, 70, new Vector2(-70, 0));
        view._leafsCountText = UiFactory.LightText(bubble.Owner, "Leaves", "", TextStyles.Title, new Vector2(140, 90), new Vector2(50, 0));
        return view;
    }

    /// <summary>
    /// The hint shown while the lobby's lock plate is held. It has no button of its own, because
    /// releasing the plate hides it, and its text is fixed, so the view receives no parts.
    /// </summary>
    public static ChampionTournamentLockedPopupView ChampionLocked(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ChampionTournamentLockedPopup", shade: false);
        var bubble = UiFactory.DarkPanel(root, "Bubble", new Vector2(520, 130), new Vector2(0, 0));
        UiFactory.Localize(UiFactory.LightText(bubble.Owner, "Text", "", TextStyles.Body, new Vector2(500, 120)), "CHAMPION_LOCKED_TEXT");
        return root.AddComponent<ChampionTournamentLockedPopupView>();
    }

    // ---- battle royale ----

    /// <summary>The battle royale screen: the ladder of nine levels with three flags, the crown, the board and the buttons.</summary>
    public static BattleRoyaleViewManager RoyaleScreen(SceneObject parent)
    {
        // A full screen and not a popup: it stretches over its parent and brings its own backdrop
        // and back button.
        var root = parent.CreateUiChild("BattleRoyaleView");
        root.Rect().Stretch();
        UiFactory.Backdrop(root);
        var view = root.AddComponent<BattleRoyaleViewManager>();
        view.CloseButton = UiFactory.BackButton(root);
        view.OptionsButton = UiFactory.IconButton(root, "Options", IconKind.Gear, 110, new Vector2(440, 860));
        UiFactory.Localize(UiFactory.LightText(root, "Title", "", TextStyles.Display with { Size = 68 }, new Vector2(900, 110), new Vector2(0, 850)), "ROYALE_TITLE");
        // A dim copy of the crown in the same place and size shows the outline of the part that is
        // not yet filled.
        var crownBack = UiFactory.Icon(root, IconKind.Crown, 260, new Vector2(-250, 640));
        crownBack.Color = Palette.DarkPanel.WithAlpha(0.55f);
        var crown = UiFactory.Icon(root, IconKind.Crown, 260, new Vector2(-250, 640));
        // The bright crown is drawn only up to its fill amount, vertically, so the view can show
        // progress by changing that one number.
        crown.Type = ImageType.Filled;
        crown.FillMethod = FillMethod.Vertical;
        view.CrownImage = crown;
        var timer = UiFactory.DarkPanel(root, "Countdown", new Vector2(420, 90), new Vector2(220, 640));
        UiFactory.Icon(timer.Owner, IconKind.Clock, 60, new Vector2(-160, 0));
        view.CountdownText = UiFactory.LightText(timer.Owner, "CountdownText", "", TextStyles.Number, new Vector2(320, 80), new Vector2(30, 0));

        var ladder = UiFactory.Panel(root, "Ladder", new Vector2(420, 1000), new Vector2(-300, -40));
        // Indexed from 0 while the levels are counted from 1, so Levels[0] is level 1.
        var levels = new BattleRoyaleLevel[BattleRoyaleLadder.Levels];
        var flags = new SceneObject?[3];
        for (var i = 0; i < levels.Length; i++)
        {
            // Level 1 is at the bottom: with nine levels the centres run from -420 to 420 in steps
            // of 105. A tenth would stand at 525, outside the ladder panel, which ends at 500.
            var y = -420 + i * 105f;
            var step = UiFactory.RoundedImage(ladder, "Level" + (i + 1), Palette.PanelInner, 24, new Vector2(300, 88), new Vector2(0, y));
            // Fill and Selected cover the whole step and both start visible; the code that uses
            // Levels decides which of them to show.
            var fill = UiFactory.RoundedImage(step.Owner, "Fill", Palette.Primary, 24, new Vector2(300, 88));
            var selected = UiFactory.RoundedImage(step.Owner, "Selected", Palette.Accent, 24, new Vector2(300, 88));
            var text = UiFactory.Text(step.Owner, "Text", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), TextStyles.Heading, Palette.Text, new Vector2(200, 80));
            levels[i] = new BattleRoyaleLevel { Fill = fill.Owner, Selected = selected.Owner, Text = text };
            // Gives the flag's number for this level, or -1 when the level has none. If the first
            // entry of FlagLevels were 3, then i = 2 would give 0 and the flag would stand at
            // -210. The array holds three flags, so FlagLevels must not name more.
            var flagIndex = Array.IndexOf(BattleRoyaleLadder.FlagLevels, i + 1);
            if (flagIndex >= 0) flags[flagIndex] = UiFactory.Icon(ladder, IconKind.Key, 70, new Vector2(170, y)).Owner;
        }
        view.Levels = levels;
        view.LevelsFlagsImages = flags;
        var bottom = new SceneObject?[3];
        for (var k = 0; k < 3; k++)
        {
            // A pale key stays in place under each bright one, and only the bright one is kept for
            // the view. Hiding it leaves the pale key as an empty slot.
            UiFactory.Icon(root, IconKind.Key, 90, new Vector2(-160 + k * 160, -700)).Color = Palette.Neutral.WithAlpha(0.4f);
            bottom[k] = UiFactory.Icon(root, IconKind.Key, 90, new Vector2(-160 + k * 160, -700)).Owner;
        }
        view.BottomFlagsGameObjects = bottom;

        var board = UiFactory.Panel(root, "Board", new Vector2(560, 1000), new Vector2(230, -40));
        UiFactory.Localize(UiFactory.Text(board, "BoardTitle", "", TextStyles.Heading, Palette.Text, new Vector2(400, 60), new Vector2(0, 440)), "ROYALE_SEASON");
        // At 500 wide these rows take the narrow layout of Row. Nine of them with gaps fill 394
        // down to -488, just inside the board panel's lower edge at -500.
        var royaleBoard = List<BattleRoyaleLeaderboardManager, LeaderboardItem>(board, "List", 9, new Vector2(500, 88), 350, withCoins: false);
        ((LeaderboardItem)royaleBoard.ListItemPrototype!).isBattleRoyalItem = true;
        // The view wants the template's node as well as its component, and the prototype exists
        // only once List has returned.
        royaleBoard.LeaderboardItem = royaleBoard.ListItemPrototype!.Owner;
        view.BattleRoyaleLeaderboardManager = royaleBoard;
        view.RulesButton = UiFactory.LocalizedButton(root, "Rules", "ROYALE_RULES_BUTTON", new Vector2(240, 100), new Vector2(-380, -840), ButtonKind.Secondary);
        view.PrizeButton = UiFactory.LocalizedButton(root, "Prize", "ROYALE_PRIZE_BUTTON", new Vector2(240, 100), new Vector2(380, -840), ButtonKind.Accent);
        view.BattleButton = UiFactory.LocalizedButton(root, "Battle", "ROYALE_BATTLE_BUTTON", new Vector2(420, 130), new Vector2(0, -840));
        return view;
    }

    /// <summary>The team board: four game panels of two team panels with a versus icon, the countdown and the win screen.</summary>
    public static BattleRoyaleMMPopupView TeamBoard(SceneObject parent)
    {
        // Shows up to eight teams as four games. The teams are children of the root and not of
        // their game panel, so they can move across the screen, and hiding a panel does not hide
        // its teams.
        var root = ScreenFrame.Root(parent, "BattleRoyaleMMPopup");
        var view = root.AddComponent<BattleRoyaleMMPopupView>();
        UiFactory.Localize(UiFactory.LightText(root, "Title", "", TextStyles.Display with { Size = 68 }, new Vector2(900, 110), new Vector2(0, 820)), "ROYALE_TITLE");
        var games = new SceneObject?[4];
        var versus = new SceneObject?[4];
        // Filled side by side in the loop, so TeamItems[i] belongs at TeamPositions[i]. The index
        // is g * 2 + side: the right team of the third game is number 5.
        var teams = new List<BattleRoyaleItemWindows>();
        var positions = new List<Vector2>();
        for (var g = 0; g < 4; g++)
        {
            // The panels stand at 520, 190, -140 and -470, which leaves 40 units between panels
            // 290 high.
            var y = 520 - g * 330f;
            var panel = UiFactory.DarkPanel(root, "Game" + g, new Vector2(980, 290), new Vector2(0, y));
            games[g] = panel.Owner;
            // Inside its game panel: a panel the board hides takes its badge with it.
            var vs = UiFactory.RoundedImage(panel.Owner, "Versus" + g, Palette.Danger, 50, new Vector2(110, 110), Vector2.Zero);
            UiFactory.Localize(UiFactory.LightText(vs.Owner, "Vs", "", TextStyles.Heading, new Vector2(110, 110)), "VERSUS");
            versus[g] = vs.Owner;
            for (var side = 0; side < 2; side++)
            {
                // The team's final place in the root's coordinates, 265 to the left or right of
                // its game panel's middle.
                var at = new Vector2(side == 0 ? -265 : 265, y);
                var team = root.CreateUiChild("Team" + (g * 2 + side));
                // Each team starts 900 units further out than its final place. On the left that is
                // x = -1165, wholly outside a canvas 1080 wide, so the team can slide in to its
                // entry in TeamPositions.
                team.Rect().Place(ScreenFrame.Centre, at + new Vector2(side == 0 ? -900 : 900, 0), new Vector2(400, 240));
                var item = team.AddComponent<BattleRoyaleItemWindows>();
                // Three backgrounds of equal size, indexed 0 for the own team, 1 for a team in
                // play and 2 for one that is out. All start visible, so the item has to leave just
                // one on.
                item.PlayerBackground =
                [
                    UiFactory.RoundedImage(team, "Own", Palette.Secondary, 30, new Vector2(400, 240)).Owner,
                    UiFactory.RoundedImage(team, "InPlay", Palette.Panel, 30, new Vector2(400, 240)).Owner,
                    UiFactory.RoundedImage(team, "Out", Palette.Neutral.WithAlpha(0.6f), 30, new Vector2(400, 240)).Owner,
                ];
                // Two avatars per team, made after the backgrounds.
                item.Avatars = [UiFactory.Avatar(team, 0, 150, new Vector2(-90, 0)), UiFactory.Avatar(team, 1, 150, new Vector2(90, 0))];
                teams.Add(item);
                positions.Add(at);
            }
        }
        view.Games = games;
        view.VersusIcons = versus;
        view.TeamItems = teams.ToArray();
        view.TeamPositions = positions.ToArray();
        // Where the winning team goes. A team 240 high covers 80 to 320 there, clear of the win
        // screen, whose top edge is at -170.
        view.WinnerPosition = new Vector2(0, 200);
        var countdown = UiFactory.DarkPanel(root, "Countdown", new Vector2(600, 100), new Vector2(0, -820));
        view.CountdownText = UiFactory.LightText(countdown.Owner, "CountdownText", "", TextStyles.Title, new Vector2(580, 90));
        // Lies over the lower two game panels, so it stays hidden until the contest is decided.
        var win = UiFactory.Panel(root, "WinScreen", new Vector2(800, 500), new Vector2(0, -420));
        UiFactory.Icon(win, IconKind.Crown, 200, new Vector2(0, 80));
        UiFactory.Localize(UiFactory.Text(win, "WinText", "", TextStyles.Title, Palette.Text, new Vector2(760, 90), new Vector2(0, -120)), "ROYALE_TEAM_WINS");
        view.WinScreen = win;
        win.SetActive(false);
        return view;
    }

    /// <summary>
    /// The battle royale prize popup: coins and up to two collection items.
    /// </summary>
    public static BattleRoyalePrizePopupView RoyalePrize(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "BattleRoyalePrizePopup");
        var panel = ScreenFrame.LocalizedPanel(root, "PRIZE_TITLE", new Vector2(860, 980));
        var view = root.AddComponent<BattleRoyalePrizePopupView>();
        // Only the label is needed; the counter's node is discarded because no coin effect is
        // attached here.
        view.CurrencyText = ScreenFrame.CoinCounter(panel, "Currency", new Vector2(230, 380), out _);
        UiFactory.Icon(panel, IconKind.Crown, 200, new Vector2(0, 220));
        // The text is looked up once, while the view is built, and not set through
        // UiFactory.Localize as on most labels. The view keeps the label, so its popup can replace
        // the text.
        view.PrizeDescriptionText = ScreenFrame.Body(panel, "Description", LocaleManager.GetString("ROYALE_CROWN_TEXT"), new Vector2(760, 70), new Vector2(0, 80), TextStyles.Heading);
        var prize = UiFactory.DarkPanel(panel, "Prize", new Vector2(460, 110), new Vector2(0, -30));
        UiFactory.Icon(prize.Owner, IconKind.Coin, 80, new Vector2(-160, 0));
        view.CoinsPrizeText = UiFactory.LightText(prize.Owner, "CoinsPrize", "", TextStyles.Title, new Vector2(320, 100), new Vector2(40, 0));
        // The collection items that come with the prize; the drawn chest shows until an item's sprite arrives.
        view.CollectionPrizeImages = new Image?[2];
        // Two images 110 wide at -75 and 75, which leaves 40 units between them.
        for (var i = 0; i < 2; i++)
            view.CollectionPrizeImages[i] = UiFactory.Icon(panel, IconKind.Chest, 110, new Vector2(-75 + i * 150, -175));
        view.TakeButton = UiFactory.LocalizedButton(panel, "Take", "BUTTON_TAKE", new Vector2(400, 120), new Vector2(0, -330));
        return view;
    }

    /// <summary>
    /// A preview without shade, set low on the right. It ends at -780, just above the royale
    /// screen's prize button, whose top edge is at -790.
    /// </summary>
    public static BattleRoyalePrizePreviewPopupView RoyalePrizePreview(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "BattleRoyalePrizePreviewPopup", shade: false);
        var panel = UiFactory.Panel(root, "Panel", new Vector2(600, 360), new Vector2(300, -600));
        var view = root.AddComponent<BattleRoyalePrizePreviewPopupView>();
        UiFactory.Localize(UiFactory.Text(panel, "Title", "", TextStyles.Heading, Palette.Text, new Vector2(540, 60), new Vector2(0, 120)), "ROYALE_CROWN_PRIZE");
        UiFactory.Icon(panel, IconKind.Coin, 80, new Vector2(-150, 10));
        // The two labels are all the view receives; the title and icons never change, and no
        // button is built here for closing.
        view.CoinsText = UiFactory.Text(panel, "Coins", "", TextStyles.Title, Palette.GoldDark, new Vector2(220, 80), new Vector2(0, 10));
        UiFactory.Icon(panel, IconKind.Chest, 80, new Vector2(-150, -100));
        view.CollectionsText = UiFactory.Text(panel, "Collections", "", TextStyles.Title, Palette.Text, new Vector2(220, 80), new Vector2(0, -100));
        return view;
    }

    /// <summary>
    /// Adds a cross to the notice, so the rules can be left by either of two buttons.
    /// </summary>
    public static BattleRoyaleRulesPopupView RoyaleRules(SceneObject parent)
    {
        var (root, panel, ok) = Notice(parent, "BattleRoyaleRulesPopup", "RULES_TITLE", IconKind.Crown, "ROYALE_RULES_TEXT", "BUTTON_OK");
        var view = root.AddComponent<BattleRoyaleRulesPopupView>();
        view.OkButton = ok;
        view.CloseButton = UiFactory.CloseButton(panel);
        return view;
    }

    /// <summary>
    /// The notice's single button opens the mode here, so it is stored as OpenButton and not as a
    /// close button.
    /// </summary>
    public static UnlockBattleRoyalePopupView UnlockRoyale(SceneObject parent)
    {
        var (root, _, open) = Notice(parent, "UnlockBattleRoyalePopup", "ROYALE_TITLE", IconKind.Crown, "ROYALE_UNLOCK_TEXT", "BUTTON_OPEN");
        var view = root.AddComponent<UnlockBattleRoyalePopupView>();
        view.OpenButton = open;
        return view;
    }
}
