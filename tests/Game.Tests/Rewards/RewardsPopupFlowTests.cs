/*
 * Opens reward windows through the real popup factory and follows them over many frames:
 * collections, item bubbles, unlock notices, toast, chest and key holder. The host supplies the
 * factory and a UI driven by hand, while the data object holds the badges and nodes the windows
 * read. Show creates a popup on the main thread and lets it finish opening; tests then press
 * buttons or dispatch events and pump frames. What the windows send out is caught by listeners on
 * the static dispatcher, recorded in fields and compared at the end. Dispose removes those
 * listeners, or they would go on recording for later tests.
 */
using Backend.Client;
using Backend.Data;
using Engine.UI;
using Framework;
using Framework.Container;
using Game.Api;
using Game.Player.Data;
using Game.Rewards;
using Game.Rewards.Chests;
using Game.Rewards.Collections;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Tests.Shell.Widgets;
using UserBadge = Game.Api.UserBadge;

namespace Game.Tests.Rewards;

/// <summary>The reward windows opened through the popup system with their code-built views.</summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class RewardsPopupFlowTests : IDisposable
{
    private readonly RewardsPopupHost _host;
    /// <summary>
    /// Two keys and 31 stars put the key holder 9 stars short of the third key, at 40. Nodes and
    /// badges start out null and are filled in by the constructor before any window opens.
    /// </summary>
    private readonly RewardsUserDataFake _data = new() { Episodes = [new Episode { id = 1, stars = 31, keys = 2 }], Collection = 15, UserBadges = null, LogicNodes = null };
    private readonly List<string> _incVars = [];
    private readonly List<(string, object?)> _attrs = [];
    private readonly List<int> _coinSteps = [];
    private int _chestClosed;

    public RewardsPopupFlowTests()
    {
        _host = new RewardsPopupHost(_data);
        EventDispatcher.AddListener<LogicVarIncRequestEvent>(OnIncVar);
        EventDispatcher.AddListener<AttrSetEvent>(OnAttr);
        EventDispatcher.AddListener<CoinsChangeAnimEvent>(OnCoins);
        EventDispatcher.AddListener<ChestCloseEvent>(OnChestClose);

        // Set 2 in progress: its first two items are found in full, the others partly; 37 collection badges.
        _data.LogicNodes = SetNodes(2, i => i <= 2 ? 3 : 1);
        // Five badges make a set: badge 0 is CollectionItem_1_1 and badge 5 is CollectionItem_2_1.
        // The 37 badges give seven full sets and two left over, and level 1 on the first five
        // marks set 1 as collected.
        _data.UserBadges = Enumerable.Range(0, 37).Select(b => new UserBadge { id = b + 1, stringID = $"CollectionItem_{b / 5 + 1}_{b % 5 + 1}", level = b < 5 ? 1 : 0 }).ToList();
    }

    /// <summary>The current nodes of set <paramref name="set"/>: item i found <paramref name="found"/>(i) of 3 times, a prize of 100 x i.</summary>
    private static Dictionary<int, LogicNode> SetNodes(int set, Func<int, int> found)
    {
        // The table holds the definitions: what a node counts, the 3 finds it requires and the
        // coins it pays. The nodes returned below carry the progress and look up their definition
        // here by id, so both sides must use set * 1000 + i, such as 2003 for item 3 of set 2.
        var table = new TavrixTable<TavrixTableLogicItem>();
        var trees = string.Join(",", Enumerable.Range(1, 5).Select(i =>
            $"{{\"id\":{set * 10 + i},\"nodes\":[{{\"id\":{set * 1000 + i},\"name\":\"CollectionItem_{set}_{i}\",\"vars\":[{{\"type\":\"counter\",\"name\":\"CollectionItem_{set}_{i}\"}},{{\"type\":\"counter\",\"name\":\"CollectionItem_{set}_{i}_take\"}}],\"checks\":[{{\"type\":\"counter\",\"name\":\"CollectionItem_{set}_{i}\",\"operator\":\">=\",\"value\":3}}],\"results\":[{{\"type\":\"attr\",\"name\":\"coins\",\"value\":{100 * i}}}]}}]}}"));
        TavrixTableParser.Parse(typeof(TavrixTableItemsListWrapper<TavrixTableLogicItem>), table.GetItems(), "{\"list\":[" + trees + "]}");
        // Marked by hand because the items were parsed straight into the table and not through a
        // load.
        table.Loaded = true;
        return Enumerable.Range(1, 5).ToDictionary(i => set * 1000 + i, i => new LogicNode(TavrixObject.FromJSONString(
            $"{{\"id\":{set * 1000 + i},\"vars\":[{{\"type\":\"counter\",\"name\":\"CollectionItem_{set}_{i}\",\"value\":{found(i)},\"maxValue\":3}}]}}"), table));
    }

    public void Dispose()
    {
        EventDispatcher.RemoveListener<LogicVarIncRequestEvent>(OnIncVar);
        EventDispatcher.RemoveListener<AttrSetEvent>(OnAttr);
        EventDispatcher.RemoveListener<CoinsChangeAnimEvent>(OnCoins);
        EventDispatcher.RemoveListener<ChestCloseEvent>(OnChestClose);
        _host.Dispose();
    }

    private void OnIncVar(LogicVarIncRequestEvent e) => _incVars.Add(e.Name);
    private void OnAttr(AttrSetEvent e) => _attrs.Add((e.AttrName, e.Val));
    private void OnCoins(CoinsChangeAnimEvent e) => _coinSteps.Add(e.Coins);
    private void OnChestClose(ChestCloseEvent e) => _chestClosed++;

    /// <summary>
    /// The arguments reach the popup as the factory passes them on. The 30 frames let it finish
    /// opening, so a test that measures time starts counting after them.
    /// </summary>
    private T Show<T>(params object[] args) where T : class, IPopupService
    {
        T? popup = null;
        _host.Ui.Env.OnMain(() => popup = _host.Factory.ShowPopup<T>(args));
        _host.Ui.Frames(30);
        return popup!;
    }

    [Fact]
    public void Two_prizes_taken_in_a_row_pay_their_coins_and_keep_the_close_button_hidden_until_both_end()
    {
        var popup = Show<CollectionsPopup>();
        var view = (CollectionsPopupView)popup.PopupView!;
        // The two badges beyond the seventh set don't make a row. The index of the set in progress
        // starts at 0, so 1 is set 2.
        Assert.Equal(7, view.collectionsOptimizedList!.Data!.Count);
        Assert.Equal(1, popup.CollectionInProcessIndex);
        var row = view.RowOf(1)!;
        // The balance shows only while a prize counts up; the player's avatar is the default of the avatar attribute.
        Assert.False(view.currencyGameObject!.ActiveSelf);
        Assert.Same(Game.Shell.Style.StyleSprites.Of(_host.Ui.Env.Host).Avatar(0), view.userAvatarImage!.Sprite);
        // Items 1 and 2 have 3 finds of 3 and offer a take button; item 3 has one find and shows
        // its counter.
        Assert.True(row.collectionItemButtons[0].Owner.ActiveSelf);
        Assert.False(row.collectionItemButtons[2].Owner.ActiveSelf);
        Assert.Equal("1/3", row.collectionCounter[2].Text);
        // A finished item's take button names its prize: the localised word over the coins of its node.
        Assert.Equal(LocaleManager.GetString("COLLECTIONS_PRIZE_TEXT") + ":\n<size=36>100 <sprite=0>", row.collectionPrizeText[0].Text);
        Assert.Equal(LocaleManager.GetString("COLLECTIONS_PRIZE_TEXT") + ":\n<size=36>200 <sprite=0>", row.collectionPrizeText[1].Text);

        _host.Ui.Env.OnMain(() => row.collectionItemButtons[0].OnPointerDownEvent.Invoke());
        _host.Ui.Frames(60);
        // The second prize starts 60 frames into the first. After another 100 frames the first may
        // be over, but the close button must stay hidden until the second has ended too.
        _host.Ui.Env.OnMain(() => row.collectionItemButtons[1].OnPointerDownEvent.Invoke());
        _host.Ui.Frames(100);
        Assert.False(view.closeBt!.Owner.ActiveSelf);
        Assert.True(view.currencyGameObject.ActiveSelf);
        _host.Ui.Frames(120);
        Assert.True(view.closeBt.Owner.ActiveSelf);
        Assert.False(view.currencyGameObject.ActiveSelf);
        // Each take is reported once, under the node's own take counter. The balance ends at 1000
        // + 100 + 200 = 1300.
        Assert.Equal(["CollectionItem_2_1_take", "CollectionItem_2_2_take"], _incVars);
        Assert.Equal("1300", view.currencyText!.Text);
        // Both taken items look completed now, though their nodes have not moved on yet.
        Assert.Equal([false, false], row.collectionItemButtons.Take(2).Select(b => b.Owner.ActiveSelf));
        Assert.Equal([true, true], row.collectionItemComplete.Take(2).Select(c => c.ActiveSelf));
    }

    [Fact]
    public void Badges_that_end_the_set_in_progress_move_the_open_window_on_to_the_next_set_with_its_glow()
    {
        var popup = Show<CollectionsPopup>();
        var view = (CollectionsPopupView)popup.PopupView!;
        // A badge read while the held nodes are still current changes nothing.
        _host.Ui.Env.OnMain(() => EventDispatcher.Dispatch(new GetBadgesEvent()));
        // The current set comes from the nodes. A badge read on its own must neither move the
        // window nor start the glow.
        Assert.Equal(1, popup.CollectionInProcessIndex);
        Assert.All(view.RowOf(1)!.collectionItemUnlocks, u => Assert.False(u.ActiveSelf));

        // Set 2 is done: its nodes are gone, set 3's are current and set 2's badges are collected.
        _data.LogicNodes = SetNodes(3, _ => 0);
        // Nodes and badges change together: set 3 becomes current and the first ten badges, sets 1
        // and 2, are collected. The badge event that follows then finds the window behind and
        // moves it on.
        _data.UserBadges = Enumerable.Range(0, 37).Select(b => new UserBadge { id = b + 1, stringID = $"CollectionItem_{b / 5 + 1}_{b % 5 + 1}", level = b < 10 ? 1 : 0 }).ToList();
        _host.Ui.Env.OnMain(() => EventDispatcher.Dispatch(new GetBadgesEvent()));
        Assert.Equal(2, popup.CollectionInProcessIndex);
        _host.Ui.Frames(70); // the one-second scroll to it
        var row = view.RowOf(2)!;
        Assert.Equal(CollectionsPopupView.RowHeight * 2, view.collectionsOptimizedList!.ScrollOffset, 1);
        Assert.All(row.collectionItemUnlocks, u => Assert.True(u.ActiveSelf));
        // The flag for the glow is cleared once it has been played, so a later redraw doesn't
        // start it again; the unlock marks themselves stay lit a little longer.
        Assert.False(popup.PlayNewCollectionAnimation);
        Assert.Equal("0/3", row.collectionCounter[0].Text);
        // The previous row may have left the window after the scroll and no longer exist; in that
        // case there is nothing to check.
        Assert.All(view.RowOf(1)?.collectionItemComplete ?? [], c => Assert.True(c.ActiveSelf));
        _host.Ui.Frames(30);
        Assert.All(row.collectionItemUnlocks, u => Assert.False(u.ActiveSelf));
    }

    [Fact]
    public void A_hundred_sets_make_rows_only_for_the_window_and_a_scroll_shows_the_sets_there()
    {
        // 500 badges at five to a set give 100 rows of data, while the list may create just the
        // handful that fits in its window.
        _data.UserBadges = Enumerable.Range(0, 500).Select(b => new UserBadge { id = b + 1, stringID = $"CollectionItem_{b / 5 + 1}_{b % 5 + 1}", level = b < 5 ? 1 : 0 }).ToList();
        var popup = Show<CollectionsPopup>();
        var view = (CollectionsPopupView)popup.PopupView!;
        var list = view.collectionsOptimizedList!;
        Assert.Equal(100, list.Data!.Count);
        Assert.InRange(list.CreatedRowCount, 4, 6);
        // Opened on the set in progress: its row at the top.
        Assert.Equal(CollectionsPopupView.RowHeight, list.ScrollOffset, 1);
        Assert.NotNull(view.RowOf(1));

        // Halfway down the scroll range lands near the middle of the 100 sets. The number of rows
        // created must stay as low as before, which shows that rows are reused.
        _host.Ui.Env.OnMain(() => list.ScrollView!.VerticalNormalizedPosition = 0.5f);
        _host.Ui.Frames(2);
        Assert.InRange(list.CreatedRowCount, 4, 6);
        var shown = list.VisibleItems.Keys.Order().ToList();
        Assert.InRange(shown[0], 45, 50);
        foreach (var r in shown)
        {
            var set = view.RowOf(r)!;
            // A set without a localised name is titled "Collection" and its number. A missing text
            // is recognised by the lookup returning the key itself or nothing.
            Assert.Equal(LocaleManager.GetString($"COLLECTION_NAME_{r + 1}") is var name && name != $"COLLECTION_NAME_{r + 1}" && name.Length > 0 ? name : "Collection " + (r + 1),
                set.collectionName!.Text);
            // Sets after the one in progress are locked.
            Assert.All(set.collectionItemLocks, l => Assert.True(l.ActiveSelf));
        }
    }

    [Fact]
    public void A_pressed_item_opens_its_info_bubble_until_the_release()
    {
        var popup = Show<CollectionsPopup>();
        var view = (CollectionsPopupView)popup.PopupView!;
        // Looks the row up at every press, because scrolling changes which rows exist; a button
        // kept from before could belong to another set.
        Button Press(int row, int item) => view.RowOf(row)!.collectionInfoEventTriggers[item];

        // Set 2, item 3: one find of three, a prize of 300.
        _host.Ui.Env.OnMain(() => Press(1, 2).OnPointerDownEvent.Invoke());
        _host.Ui.Frames(10);
        Assert.True(_host.Factory.TryGetPopup<CollectionInfoPopup>(out var info) && info!.IsVisible);
        var bubble = (CollectionInfoPopupView)info!.PopupView!;
        // The second line names the finds still missing, 3 - 1 = 2, and the third line the prize,
        // 100 * 3 = 300.
        Assert.Equal(LocaleManager.GetString("COLLECTION_INFO_2").Replace("%AMOUNT%", CollectionInfoPopupView.Highlight("2"), StringComparison.Ordinal), bubble.line2!.Text);
        Assert.EndsWith(CollectionInfoPopupView.Highlight("300") + " <sprite=0>", bubble.line3!.Text, StringComparison.Ordinal);
        _host.Ui.Env.OnMain(() => Press(1, 2).OnPointerUpEvent.Invoke());
        _host.Ui.Frames(30);
        Assert.False(info.IsVisible);

        // Back to the top, where the finished first set shows.
        _host.Ui.Env.OnMain(() => view.collectionsOptimizedList!.ScrollView!.VerticalNormalizedPosition = 1f);
        _host.Ui.Frames(2);
        // Rows that are not in progress open a different popup, with one text for a completed set
        // and another for a locked one. Row 0 is set 1 and row 3 is set 4.
        foreach (var (row, state) in new[] { (0, CollectionsPopup.COLLECTION_COMPLETE_STATE), (3, CollectionsPopup.COLLECTION_CLOSED_STATE) })
        {
            _host.Ui.Env.OnMain(() => Press(row, 0).OnPointerDownEvent.Invoke());
            _host.Ui.Frames(10);
            Assert.True(_host.Factory.TryGetPopup<ClosedCollectionInfoPopup>(out var closed) && closed!.IsVisible);
            Assert.Equal(LocaleManager.GetString(state), ((ClosedCollectionInfoPopupView)closed!.PopupView!)._infoText!.Text);
            _host.Ui.Env.OnMain(() => Press(row, 0).OnPointerUpEvent.Invoke());
            _host.Ui.Frames(30);
        }
    }

    [Fact]
    public void A_collections_window_destroyed_with_its_scene_ignores_later_reads()
    {
        var popup = Show<CollectionsPopup>();
        // The window goes away without Hide, as happens when its scene is torn down. Its handlers
        // must then cope with events arriving for a view that no longer exists.
        _host.Ui.Env.OnMain(() => popup.Popup!.Owner.Destroy());
        _host.Ui.Frames(2);
        _host.Ui.Env.OnMain(() =>
        {
            EventDispatcher.Dispatch(new GetAllAttributesEvent());
            EventDispatcher.Dispatch(new GetBadgesEvent());
        });
        Assert.False(popup.IsVisible);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(3, 10)]
    public void A_title_sets_the_attribute_and_a_set_keeps_its_first_sprite(int title, int? stored)
    {
        var prefs = _host.Ui.Env.Host.Preferences;
        // The -1 marks the preference as untouched. Title 3 stores (3 - 1) * 5 = 10, the
        // zero-based position of its set's first item, while title 0 sets the attribute and leaves
        // the preference alone.
        prefs.SetInt(Prefs.COLLECTION_TITLE_IMAGE_ID, -1);
        var popup = Show<CollectionsPopup>();
        _host.Ui.Env.OnMain(() => popup.OnTitleSelect(title));
        Assert.Equal([("titleCollection", (object?)title)], _attrs);
        Assert.Equal(stored ?? -1, prefs.GetInt(Prefs.COLLECTION_TITLE_IMAGE_ID));
    }

    [Theory]
    [InlineData(typeof(Game.Rewards.Tasks.UnlockTasksPopup), "TasksUnlocked")]
    [InlineData(typeof(UnlockCollectionsPopup), "CollectionsUnlocked")]
    public void An_unlock_notice_sends_its_game_event_on_each_hide(Type notice, string gameEvent)
    {
        var sent = new List<string>();
        _host.Ui.Ui.GameEvent += sent.Add;
        IPopupService popup = notice == typeof(UnlockCollectionsPopup) ? Show<UnlockCollectionsPopup>() : Show<Game.Rewards.Tasks.UnlockTasksPopup>();
        Assert.Empty(sent);
        // Closed by hand before its 5.5 s: sent then, and once more when its timer runs out.
        _host.Ui.Env.OnMain(popup.Hide);
        Assert.Equal([gameEvent], sent);
        // Pumps in small portions and stops at the second event, with 1200 frames as the limit. If
        // the timer sends nothing, the assertion below fails instead of the loop running on.
        for (var i = 0; i < 40 && sent.Count < 2; i++) _host.Ui.Frames(30);
        Assert.Equal([gameEvent, gameEvent], sent);
    }

    [Fact]
    public void The_same_item_found_twice_advances_one_toast_and_pushes_its_hide_back()
    {
        // Starts at one find of three. The increment comes 60 frames later, and the toast must
        // still be up 90 frames after that, 150 in all, yet be gone after another 90.
        var toast = Show<CollectionsCorePopup>(1, 3, "CollectionItem_2_3");
        _host.Ui.Frames(60);
        _host.Ui.Env.OnMain(toast.IncCurrentProgress);
        Assert.Equal(2, toast.Value);
        _host.Ui.Frames(90);
        Assert.True(toast.IsVisible);
        _host.Ui.Frames(90);
        Assert.False(toast.IsVisible);
    }

    [Fact]
    public void A_chest_of_120_coins_counts_up_one_coin_at_a_time_then_lets_the_key_fly_once()
    {
        var chest = Show<ChestPopup>(120);
        _host.Ui.Env.OnMain(chest.OnTakeButtonClick);
        _host.Ui.Frames(260);
        // One coin per landed particle; once the particles end the counter shows the new balance.
        Assert.Equal(1120, _coinSteps[^1]);
        Assert.True(_coinSteps.Count > 100, "the coins land one at a time");
        Assert.Equal(Enumerable.Range(1001, _coinSteps.Count - 1), _coinSteps.SkipLast(1));
        Assert.Equal(1, _chestClosed);
        Assert.False(chest.IsVisible);
    }

    [Fact]
    public void A_chest_closed_by_the_back_key_lets_no_key_fly()
    {
        var chest = Show<ChestPopup>(40);
        // Closing this way pays no coins in the window and raises no close event, unlike the take
        // button.
        _host.Ui.Env.OnMain(() => ((ChestPopupView)chest.PopupView!).OnButtonClosePressed());
        _host.Ui.Frames(120);
        Assert.Equal(0, _chestClosed);
        Assert.Empty(_coinSteps);
    }

    [Fact]
    public void The_key_holder_asks_for_the_missing_stars_and_refuses_an_unknown_state()
    {
        var holder = Show<KeyholderPopup>(KeyholderPopup.CLICK_STRING);
        // Two keys light the first two pictures, and 40 - 31 = 9 stars are missing for the third.
        // A state string the holder doesn't know is rejected with an exception, not treated as a
        // default.
        Assert.Equal(9, holder.StarsMissing());
        var view = (KeyholderPopupView)holder.PopupView!;
        Assert.Equal([true, true, false], view.Keys.Select(k => k!.ActiveSelf));
        Assert.Throws<ArgumentException>(() => holder.InitInternal("Open"));
    }
}
