using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Match;

/// <summary>The game scene's header: the level, the differences' counter, the round's stars and progress, the pictures' badges and the slot bar.</summary>
public sealed partial class LevelView
{
    /// <summary>The caption over the slots: the text the round results head their finds with.</summary>
    public const string FoundCaptionKey = "RESULTS_HIT";
    // The lower row of the header: the pictures' badges from the left, then the slots (the first slot's centre).
    private const float PicturesX = -360, SlotsLeft = -140;

    private void BuildTopBar(SceneObject root)
    {
        var bar = UiFactory.DarkPanel(root, "TopBar", new Vector2(1040, 250)).Owner;
        bar.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(1040, 250));
        UiFactory.Localize(UiFactory.LightText(bar, "LevelCaption", "", TextStyles.Small, new Vector2(200, 40), new Vector2(-400, 80)), Game.Match.Briefing.RoundBriefingPopupView.LevelKey);
        level = UiFactory.LightText(bar, "Level", "1", TextStyles.Heading, new Vector2(200, 60), new Vector2(-400, 30));
        UiFactory.Localize(UiFactory.LightText(bar, "DiffCounterCaption", "", TextStyles.Small with { Size = 22 }, new Vector2(170, 40), new Vector2(-215, 80)), Game.Match.Briefing.RoundBriefingPopupView.DiffsKey);
        diffCounter = UiFactory.LightText(bar, "DiffCounter", "0", TextStyles.Number, new Vector2(120, 60), new Vector2(-215, 30));
        BuildStars(bar);

        // What the lower row counts: the round's pictures (the current one lit, the last one numbered) and the
        // differences of the picture on show (a star for each found).
        UiFactory.Localize(UiFactory.LightText(bar, "PicturesCaption", "", TextStyles.Small with { Size = 22 }, new Vector2(200, 34), new Vector2(PicturesX + 60, -36)),
            Game.Match.Briefing.RoundBriefingPopupView.PicturesKey);
        var foundCaption = UiFactory.LightText(bar, "FoundCaption", "", TextStyles.Small with { Size = 22 }, new Vector2(400, 34), new Vector2(SlotsLeft + 200 - 24, -36));
        foundCaption.HorizontalAlign = Engine.UI.Text.HorizontalAlign.Left;
        UiFactory.Localize(foundCaption, FoundCaptionKey);
        BuildPictureBadges(bar);
        BuildSlotBar(bar);
    }

    // The round's three stars, each over its dimmed place, and the progress bit under each.
    private void BuildStars(SceneObject bar)
    {
        var starRow = bar.CreateUiChild("Stars");
        starRow.Rect().Place(Centre, new Vector2(0, 70), new Vector2(300, 70));
        starsRoot = starRow;
        for (var i = 0; i < MaxRounds; i++)
        {
            var x = (i - 1) * 80f;
            UiFactory.Icon(starRow, IconKind.Star, 64, new Vector2(x, 0)).Color = new Color(0, 0, 0, 0.35f);
            var star = UiFactory.Icon(starRow, IconKind.Star, 64, new Vector2(x, 0)).Owner;
            star.Name = "Star" + i;
            star.SetActive(false);
            stars.Add(star);
            var bit = UiFactory.RoundedImage(bar, "Progress" + i, Palette.Primary, 6, new Vector2(60, 12), new Vector2(x, 20)).Owner;
            bit.SetActive(false);
            progress.Add(bit);
        }
    }

    // One badge per picture of the round: its number and a light while it is on show.
    private void BuildPictureBadges(SceneObject bar)
    {
        for (var p = 0; p < MaxPictures; p++)
        {
            var indicator = bar.CreateUiChild("ImagePair" + p);
            indicator.Rect().Place(Centre, new Vector2(PicturesX + p * 60, -80), new Vector2(48, 48));
            UiFactory.Rounded(indicator, Palette.Neutral, 24);
            UiFactory.LightText(indicator, "Number", (p + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), TextStyles.Small, new Vector2(48, 48));
            var on = UiFactory.RoundedImage(indicator, "On", Palette.Accent, 16, new Vector2(32, 32)).Owner;
            on.SetActive(false);
            var toggle = indicator.AddComponent<Toggle>();
            toggle.Graphic = on;
            toggle.Interactable = false;
            indicator.SetActive(false);
            ImagePairIdGameObjects.Add(indicator);
            ImagePairIdToggles.Add(toggle);
        }
    }

    // One slot per difference of the picture on show.
    private void BuildSlotBar(SceneObject bar)
    {
        var slotBar = bar.CreateUiChild("Slots");
        slotBar.Rect().Place(Centre, new Vector2(SlotsLeft + MaxSlots * 56 / 2f - 28, -80), new Vector2(MaxSlots * 56, 56));
        for (var i = 0; i < MaxSlots; i++)
        {
            var slot = DiffSlot.Build(slotBar, "Slot" + i, new Vector2((i - (MaxSlots - 1) / 2f) * 56, 0), 48, Palette.Steel);
            slot.SetActive(false);
            slots.Add(slot);
        }
    }
}
