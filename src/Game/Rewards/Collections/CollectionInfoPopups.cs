/*
 * Shows the two bubbles that appear over a collection item while it is pressed. The caller passes
 * an untyped argument array; each popup's Init checks every entry by position and type, works out
 * the texts, hands them to its view and then places the view's bubble. The popup for the set in
 * progress looks its numbers up in the player's logic nodes, while the one for finished or locked
 * items takes a ready text. Each view's static Build creates the widgets with empty labels, so it
 * has to run before Init can fill them.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Rewards.Collections;

/// <summary>
/// The bubble over an item of the set in progress while it is pressed: the set's name, how many finds are
/// still missing and the item's prize. Without the item's node or its counter it closes at once.
/// </summary>
public sealed class CollectionInfoPopup(IRewardsUserData userData) : RewardPopup<CollectionInfoPopupView>, IBackgroundPopup, ITopLevelPopup
{
    /// <summary>How far above the finger both bubbles stand, in popup canvas units.</summary>
    public const float BUBBLE_RISE = 100;

    /// <summary>
    /// The index differs by caller: 2 after the set and the item, 1 after the text. A missing or
    /// wrongly typed entry gives a zero size instead of an exception.
    /// </summary>
    internal static Vector2 CanvasSize(object[]? args, int index) => args is not null && args.Length > index && args[index] is Vector2 size ? size : Vector2.Zero;

    /// <param name="args">The set and the item, both from 1, and the popup canvas's size.</param>
    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        // A missing or non-integer argument becomes 0, below the valid numbers from 1. The set
        // only selects the name's key, so set 3 reads "COLLECTION_NAME_3"; the node below is found
        // by the item number.
        var set = args is { Length: > 0 } && args[0] is int s ? s : 0;
        var item = args is { Length: > 1 } && args[1] is int i ? i : 0;
        var name = LocaleManager.GetString(string.Format(CultureInfo.InvariantCulture, "COLLECTION_NAME_{0}", set));
        var itemText = item.ToString(CultureInfo.InvariantCulture);
        // A node qualifies when its name has at least three parts between underscores and the
        // third contains the item's digits. The first match in list order is used.
        var node = KvpLogicNodeUtils.GetKvpLogicNodesListByName(userData.LogicNodes, CollectionsRules.ItemFragment, true)
            .Select(p => p.Value)
            .FirstOrDefault(n => n.name?.Split('_') is { Length: > 2 } parts && parts[2].Contains(itemText, StringComparison.Ordinal));
        // The find counter is the first named variable without "take" in its name, so the order of
        // the variables matters.
        var progress = node?.vars?.FirstOrDefault(v => v.name is { Length: > 0 } n && !n.Contains("take", StringComparison.Ordinal));
        if (node == null || progress == null || view is not CollectionInfoPopupView own)
        {
            Hide();
            return;
        }

        // Without a result whose name contains "coins" the prize is shown as 0, and the bubble
        // still opens.
        var prize = node.results?.FirstOrDefault(r => r.name?.Contains("coins", StringComparison.Ordinal) == true)?.value ?? 0;
        // Missing finds are the target less the current value: a maximum of 5 with 3 found shows
        // "2".
        own.Init(this, name, (progress.maxValue - progress.value).ToString(CultureInfo.InvariantCulture), prize.ToString(CultureInfo.InvariantCulture));
        PointerBubblePlacement.Place(own.bubble, CanvasSize(args, 2), new Vector2(0, BUBBLE_RISE));
    }
}

/// <summary>The bubble over a finished or a locked item while it is pressed: one line of state.</summary>
public sealed class ClosedCollectionInfoPopup : RewardPopup<ClosedCollectionInfoPopupView>, IBackgroundPopup, ITopLevelPopup
{
    /// <param name="args">The text and the popup canvas's size.</param>
    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        if (view is not ClosedCollectionInfoPopupView own) return;
        own.Init(this, args);
        // A missing or non-string text leaves the bubble blank but still open.
        own.SetInfoText(args is { Length: > 0 } && args[0] is string text ? text : "");
        PointerBubblePlacement.Place(own.bubble, CollectionInfoPopup.CanvasSize(args, 1), new Vector2(0, CollectionInfoPopup.BUBBLE_RISE));
    }
}

public sealed class CollectionInfoPopupView : PopupView
{
    /// <summary>
    /// The closing tags mirror these in reverse order, so text after a highlighted piece returns to
    /// the label's own style. Change both constants together.
    /// </summary>
    private const string HighlightOpen = "<font=\"Fredburger SDF\"><size=150%><voffset=--5>";
    private const string HighlightClose = "</voffset></font></size>";

    public override Type ServiceType => typeof(CollectionInfoPopup);

    public SceneObject? bubble { get; set; }
    public Label? line1 { get; set; }
    public Label? line2 { get; set; }
    public Label? line3 { get; set; }

    public static string Highlight(string text) => HighlightOpen + text + HighlightClose;

    public void Init(IPopupService popup, string collectionName, string needToCollect, string prize)
    {
        Init(popup, null);
        if (line1 != null) line1.Text = Highlight(collectionName) + "\n" + LocaleManager.GetString("COLLECTION_INFO_1");
        // The count goes wherever the translation puts %AMOUNT%; a translation without that token
        // shows no count.
        if (line2 != null) line2.Text = LocaleManager.GetString("COLLECTION_INFO_2").Replace("%AMOUNT%", Highlight(needToCollect), StringComparison.Ordinal);
        if (line3 != null) line3.Text = LocaleManager.GetString("COLLECTION_INFO_3") + " " + Highlight(prize) + " <sprite=0>";
    }

    public static CollectionInfoPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "CollectionInfoPopup", shade: false);
        var view = root.AddComponent<CollectionInfoPopupView>();
        var pill = UiFactory.DarkPanel(root, "Bubble", new Vector2(600, 260));
        // Placement moves this panel, not the root around it.
        view.bubble = pill.Owner;
        // Taller than the other two because the name and its caption take two lines. Centres 90
        // and 65 apart leave gaps of 10 and 5 between the labels, so a taller label needs new
        // offsets.
        view.line1 = UiFactory.LightText(pill.Owner, "Line1", "", TextStyles.Small, new Vector2(560, 100), new Vector2(0, 70));
        view.line2 = UiFactory.LightText(pill.Owner, "Line2", "", TextStyles.Small, new Vector2(560, 60), new Vector2(0, -20));
        view.line3 = UiFactory.LightText(pill.Owner, "Line3", "", TextStyles.Small, new Vector2(560, 60), new Vector2(0, -85));
        return view;
    }
}

public sealed class ClosedCollectionInfoPopupView : HideOnBackPressedPopupView
{
    public override Type ServiceType => typeof(ClosedCollectionInfoPopup);

    public SceneObject? bubble { get; set; }
    public Label? _infoText { get; set; }

    public void SetInfoText(string text)
    {
        // Does nothing while the label is unset, as on a view that did not come from Build.
        if (_infoText != null) _infoText.Text = text;
    }

    public static ClosedCollectionInfoPopupView Build(SceneObject parent)
    {
        var root = ScreenFrame.Root(parent, "ClosedCollectionInfoPopup", shade: false);
        var view = root.AddComponent<ClosedCollectionInfoPopupView>();
        var pill = UiFactory.DarkPanel(root, "Bubble", new Vector2(560, 150));
        view.bubble = pill.Owner;
        view._infoText = UiFactory.LightText(pill.Owner, "Text", "", TextStyles.Small, new Vector2(520, 130));
        return view;
    }
}

