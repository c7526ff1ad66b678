using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Screens;
using Game.Shell.Style;

namespace Game.Rewards.Housing;

/// <summary>The pieces several housing popups build the same way: the title, the house money pill, the bill, the spinner and the hint.</summary>
internal static class HousingPopupParts
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static Label Title(SceneObject panel, string key) => UiFactory.Localize(UiFactory.TitleBar(panel, ""), key);

    /// <summary>A button's single label set to the text of <paramref name="key"/>.</summary>
    public static void Caption(Button button, string key) => UiFactory.Localize(button.Owner.GetComponentsInChildren<Label>().Single(), key);

    /// <summary>The house money pill: a green bill and the balance.</summary>
    public static Label MoneyPill(SceneObject parent, Vector2 at)
    {
        var pill = UiFactory.DarkPanel(parent, "HouseMoney", new Vector2(280, 84), at).Owner;
        BillIcon(pill, new Vector2(-90, 0), 0.8f);
        return UiFactory.LightText(pill, "HouseMoneyText", "0", TextStyles.Number with { Size = 42 }, new Vector2(170, 76), new Vector2(40, 0));
    }

    /// <summary>A small green bill drawn in code (the bundle's bill replaces it where the screen has one).</summary>
    public static Image BillIcon(SceneObject parent, Vector2 at, float scale)
    {
        var bill = UiFactory.RoundedImage(parent, "Bill", Palette.Primary, 8 * scale, new Vector2(90, 56) * scale, at);
        UiFactory.RoundedImage(bill.Owner, "Mark", Palette.Shift(Palette.Primary, -0.3f), 12 * scale, new Vector2(26, 26) * scale);
        return bill;
    }

    /// <summary>A primary button whose face shows a bill and a price instead of its label.</summary>
    public static Label PriceFace(Button button, Vector2 billAt, float billScale, TextStyle style, Vector2 size, Vector2 at)
    {
        var face = button.Owner.FindChild("Face")!;
        face.FindChild("Label")?.SetActive(false);
        BillIcon(face, billAt, billScale);
        return UiFactory.LightText(face, "Price", "0", style, size, at);
    }

    public static SceneObject Spinner(SceneObject parent, Vector2 at, float size)
    {
        var icon = UiFactory.Icon(parent, IconKind.Gear, size, at);
        icon.Owner.AddComponent<Spin>();
        icon.Owner.SetActive(false);
        return icon.Owner;
    }

    /// <summary>A once-only hint over the panel, hidden until its popup shows it.</summary>
    public static SceneObject Hint(SceneObject parent, string key, Vector2 at)
    {
        var node = parent.CreateUiChild("TutorialPointer");
        node.Rect().Place(Centre, at, new Vector2(520, 90));
        var box = UiFactory.RoundedImage(node, "Box", Palette.TitleBar, 30, new Vector2(520, 80));
        UiFactory.Localize(UiFactory.LightText(box.Owner, "Text", "", TextStyles.Small with { Bold = true }, new Vector2(500, 76)), key);
        UiFactory.Icon(node, IconKind.Star, 70, new Vector2(-270, 10));
        node.SetActive(false);
        return node;
    }
}
