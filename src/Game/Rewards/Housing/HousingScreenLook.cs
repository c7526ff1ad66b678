/*
 * Builds the housing popup's object tree in code and hands back the view that drives it, with its
 * controls, rooms and slots already wired. Build creates the view first, because Slot's results
 * and the controls made by TopBar and BottomBar are stored in its fields as the tree grows.
 * Pictures are never loaded here: each image is passed to the art source with a key. Rooms, object
 * icons, ready markers and tutorial hints are left inactive, so nothing of them shows until other
 * code activates them.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Rewards.Housing;

/// <summary>
/// Builds the housing screen in code: the rooms (one per location) with their slots where the layout puts
/// them, a top bar with the back button, the house level on a star with its bar and the house money, and a
/// bottom bar with the map, the free bills with their countdown, the chest with its progress and the settings.
/// </summary>
public static class HousingScreenLook
{
    /// <summary>
    /// BillKey is bound in both bars; SlotKey draws the marker of a slot that is ready,
    /// SlotLockedKey that of a locked one.
    /// </summary>
    public const string BillKey = "Housing/Bill", SlotKey = "Housing/Slot", SlotLockedKey = "Housing/SlotLocked";
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Applied to the parent of a room's slots, not to each slot: a slot placed at y = 500 ends up
    /// at 500 × 0.88 + 70 = 510, and its size shrinks by the same factor.
    /// </summary>
    private const float SlotsScale = 0.88f, SlotsLift = 70f;

    /// <summary>
    /// Ids count from 1, so the first key is "HouseObject1". The invariant culture keeps the key
    /// the same under any device language.
    /// </summary>
    public static string ObjectKey(int id) => "HouseObject" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static HousingViewManager Build(SceneObject parent, HousingLayout layout, IHousingArt art)
    {
        var root = parent.CreateUiChild("HousingView");
        root.Rect().Stretch();
        root.AddComponent<CanvasGroup>();
        var backdrop = root.CreateUiChild("Backdrop");
        backdrop.Rect().Stretch();
        backdrop.AddComponent<Image>().Color = Palette.Shift(Palette.BackgroundTop, -0.45f);
        var popup = root.AddComponent<Popup>();
        popup.PopupName = "HousingView";
        // Hiding keeps the tree, so the references stored in the view stay valid for the next
        // showing.
        popup.DestroyOnHide = false;
        popup.ScaleFrom = 1.04f;
        var view = root.AddComponent<HousingViewManager>();
        view.View = popup;
        view.Art = art;

        var rooms = root.CreateUiChild("Rooms");
        rooms.Rect().Stretch();
        // Indexed by location number minus one. A number absent from the layout leaves a null
        // entry, so readers must check for it.
        var locations = new SceneObject?[layout.Locations.Count];
        var slots = new List<HousingSlot>();
        // Sorting makes the order of the child objects follow the location numbers, whatever order
        // the layout lists them in.
        foreach (var location in layout.Locations.OrderBy(l => l.Number))
        {
            var room = rooms.CreateUiChild("Location" + location.Number);
            room.Rect().Stretch();
            var picture = room.AddComponent<Image>();
            picture.Color = Color.White;
            picture.RaycastTarget = false;
            art.Bind(picture, location.Room);
            // The slots draw in a little from the edges, clear of the two bars.
            var area = room.CreateUiChild("Slots");
            area.Rect().Stretch();
            area.Rect().LocalScale = new Vector2(SlotsScale);
            area.Rect().AnchoredPosition = new Vector2(0, SlotsLift);
            foreach (var place in location.Slots.OrderBy(s => s.Slot))
                slots.Add(Slot(area, place, art));
            room.SetActive(false);
            // With three locations, numbers 1 to 3 fill entries 0 to 2. A number outside that
            // range is left out of the array, though its room is still built and its slots still
            // join the list.
            if (location.Number >= 1 && location.Number <= locations.Length) locations[location.Number - 1] = room;
        }

        view.HouseLocations = locations;
        // Sorted by id across the rooms. An array index equals the slot id only while the layout
        // numbers its slots from 0 without gaps or repeats.
        view.HouseSlots = slots.OrderBy(s => s.Id).ToArray();
        TopBar(root, view, art);
        BottomBar(root, view, art);
        view.TutorialPointer0 = Pointer(root, "TutorialPointer0", HousingTexts.TutorialSlots, new Vector2(0, 260));
        view.TutorialPointer1 = Pointer(root, "TutorialPointer1", HousingTexts.TutorialMap, new Vector2(-250, -600));
        return view;
    }

    private static HousingSlot Slot(SceneObject room, HousingLayout.SlotPlace place, IHousingArt art)
    {
        var node = room.CreateUiChild("Slot" + place.Slot);
        node.Rect().Place(Centre, place.At, new Vector2(place.Size));
        // The slot's pictures ignore raycasts, so this invisible graphic gives the button its
        // touch area, over the slot's whole square even when no icon is active.
        var hit = node.AddComponent<NonDrawingGraphic>();
        hit.RaycastTarget = true;
        var button = node.AddComponent<Button>();
        var slot = node.AddComponent<HousingSlot>();
        slot.Id = place.Slot;
        slot._button = button;
        for (var p = 0; p < HousingRules.PlacesPerSlot; p++)
        {
            var icon = node.CreateUiChild("Item" + p);
            icon.Rect().Stretch();
            var image = icon.AddComponent<Image>();
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            // Turns slot and place into an object id: slot 2 holds objects 7, 8 and 9 at places 0,
            // 1 and 2. The icon index must stay the place, or purchases would show the wrong
            // picture.
            art.Bind(image, ObjectKey(HousingRules.ObjectId(place.Slot, p)));
            var outline = icon.AddComponent<Outline>();
            outline.EffectColor = Palette.Gold;
            outline.EffectDistance = new Vector2(6, -6);
            outline.Enabled = false;
            icon.SetActive(false);
            slot._itemIcons[p] = image;
        }

        // Just over half the slot, kept within 110 to 170: size 100 gives 110, 250 gives 137.5 and
        // 400 gives 170.
        var marker = Math.Clamp(place.Size * 0.55f, 110, 170);
        var locked = node.CreateUiChild("Locked");
        locked.Rect().Place(Centre, Vector2.Zero, new Vector2(marker));
        var lockedImage = locked.AddComponent<Image>();
        lockedImage.RaycastTarget = false;
        lockedImage.Color = new Color(1, 1, 1, 0.9f);
        art.Bind(lockedImage, SlotLockedKey);
        UiFactory.Icon(locked, IconKind.Lock, marker * 0.42f, new Vector2(0, marker * 0.1f));
        // Sized from the marker so that it hangs over the lower edge: at 110 it is 85.8 wide and
        // centred 46.2 below the middle.
        var level = UiFactory.DarkPanel(locked, "LevelPill", new Vector2(marker * 0.78f, 46), new Vector2(0, -marker * 0.42f));
        slot.LockLevelText = UiFactory.LightText(level.Owner, "Level", "1", TextStyles.Small with { Bold = true }, new Vector2(marker * 0.78f, 44));
        var ready = node.CreateUiChild("Ready");
        ready.Rect().Place(Centre, Vector2.Zero, new Vector2(marker));
        var readyImage = ready.AddComponent<Image>();
        readyImage.RaycastTarget = false;
        art.Bind(readyImage, SlotKey);
        var glow = ready.AddComponent<Outline>();
        glow.EffectColor = Palette.Gold;
        glow.EffectDistance = new Vector2(5, -5);
        glow.Enabled = false;
        UiFactory.LightText(ready, "Plus", "+", TextStyles.Display with { Size = marker * 0.55f }, new Vector2(marker));
        ready.SetActive(false);
        // The index is the state: 0 is locked, 1 is ready to fill. Only the locked marker starts
        // active.
        slot._stateIcons[0] = locked;
        slot._stateIcons[1] = ready;
        return slot;
    }

    private static void TopBar(SceneObject root, HousingViewManager view, IHousingArt art)
    {
        var bar = UiFactory.DarkPanel(root, "TopBar", new Vector2(1040, 190)).Owner;
        // Placed again to anchor the bar to the top edge instead of the centre, so it keeps its
        // distance from that edge on screens of other heights.
        bar.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(1040, 190));
        view.BackButton = UiFactory.IconButton(bar, "BackButton", IconKind.Back, Metrics.RoundButtonSize, new Vector2(-450, 0));

        var level = bar.CreateUiChild("Level");
        level.Rect().Place(Centre, new Vector2(-130, 0), new Vector2(520, 170));
        // Makes the whole 520 by 170 area, gaps included, press the level button; the star gives
        // up its own raycasts for that.
        level.AddComponent<NonDrawingGraphic>().RaycastTarget = true;
        view.LevelButton = level.AddComponent<Button>();
        var star = UiFactory.Icon(level, IconKind.Star, 140, new Vector2(-190, 0));
        star.RaycastTarget = false;
        view.HouseLevelText = UiFactory.LightText(star.Owner, "HouseLevelText", "1", TextStyles.Number with { Size = 50 }, new Vector2(120, 80), new Vector2(0, -6));
        var caption = UiFactory.LightText(level, "Caption", "", TextStyles.Small with { Bold = true }, new Vector2(340, 46), new Vector2(60, 38));
        UiFactory.Localize(caption, HousingTexts.HouseLevel);
        view.HouseLevelSlider = UiFactory.ShowingSlider(level, "HouseLevelSlider", new Vector2(340, 44), new Vector2(60, -22));

        var money = UiFactory.DarkPanel(bar, "HouseMoney", new Vector2(300, 96), new Vector2(340, 0)).Owner;
        var bill = money.CreateUiChild("Bill");
        bill.Rect().Place(Centre, new Vector2(-100, 0), new Vector2(110, 72));
        var billImage = bill.AddComponent<Image>();
        billImage.PreserveAspect = true;
        billImage.RaycastTarget = false;
        art.Bind(billImage, BillKey);
        view.BillImage = billImage;
        // The text box begins at 46 − 90 = −44, just right of the picture's end at −100 + 55 =
        // −45, so a change to either width or offset needs the other adjusted.
        view.HouseMoneyText = UiFactory.LightText(money, "HouseMoneyText", "0", TextStyles.Number with { Size = 46 }, new Vector2(180, 80), new Vector2(46, 0));
    }

    private static void BottomBar(SceneObject root, HousingViewManager view, IHousingArt art)
    {
        var bar = UiFactory.DarkPanel(root, "BottomBar", new Vector2(1040, 210)).Owner;
        bar.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(1040, 210));

        view.MapButton = UiFactory.Button(bar, "MapButton", "", new Vector2(220, 150), new Vector2(-380, 0), ButtonKind.Secondary);
        // Single throws unless the button holds exactly one label, so this relies on what the
        // button factory builds.
        UiFactory.Localize(view.MapButton.Owner.GetComponentsInChildren<Label>().Single(), HousingTexts.Map);

        view.FreeBillsButton = UiFactory.Button(bar, "FreeBillsButton", "", new Vector2(260, 150), new Vector2(-130, 0), ButtonKind.Primary);
        // The "Face" child is required, and its absence fails on the next line. Its "Label" is
        // optional and is hidden because the bill and the countdown take its place.
        var face = view.FreeBillsButton.Owner.FindChild("Face")!;
        face.FindChild("Label")?.SetActive(false);
        var bill = face.CreateUiChild("Bill");
        bill.Rect().Place(Centre, new Vector2(0, 26), new Vector2(110, 64));
        var billImage = bill.AddComponent<Image>();
        billImage.PreserveAspect = true;
        billImage.RaycastTarget = false;
        art.Bind(billImage, BillKey);
        view.FreeBillsTimerText = UiFactory.LightText(face, "FreeBillsTimerText", "", TextStyles.Small with { Bold = true }, new Vector2(240, 44), new Vector2(0, -36));

        var chest = bar.CreateUiChild("Chest");
        chest.Rect().Place(Centre, new Vector2(170, 0), new Vector2(300, 180));
        chest.AddComponent<NonDrawingGraphic>().RaycastTarget = true;
        view.ChestBt = chest.AddComponent<Button>();
        // The same object as the button's, so deactivating it hides the icon, bar and counter
        // together.
        view.ChestGameObject = chest;
        UiFactory.Icon(chest, IconKind.Chest, 110, new Vector2(0, 30));
        view.ChestItemsCountSlider = UiFactory.ShowingSlider(chest, "ChestItemsCountSlider", new Vector2(260, 40), new Vector2(0, -50));
        // Shares the slider's position and is created after it, so that the count reads on top of
        // the bar.
        view.ChestCounterText = UiFactory.LightText(chest, "ChestCounterText", "0/0", TextStyles.Small with { Bold = true }, new Vector2(240, 40), new Vector2(0, -50));

        view.OptionButton = UiFactory.IconButton(bar, "OptionButton", IconKind.Gear, Metrics.RoundButtonSize, new Vector2(420, 0));
    }

    /// <summary>A once-only hint: a bright star bobbing over a short line.</summary>
    private static SceneObject Pointer(SceneObject root, string name, string textKey, Vector2 at)
    {
        var node = root.CreateUiChild(name);
        node.Rect().Place(Centre, at, new Vector2(560, 200));
        var box = UiFactory.DarkPanel(node, "Box", new Vector2(560, 100), new Vector2(0, -50));
        UiFactory.Localize(UiFactory.LightText(box.Owner, "Text", "", TextStyles.Body with { Size = 34 }, new Vector2(520, 90)), textKey);
        // The star's lower edge rests at 60 − 45 = 15 and the bob swings 14 either way, so it
        // stays 1 unit above the box, whose top is at 0.
        var star = UiFactory.Icon(node, IconKind.Star, 90, new Vector2(0, 60));
        star.Owner.AddComponent<Bob>();
        node.SetActive(false);
        return node;
    }

    /// <summary>Bobs its object up and down to draw the eye.</summary>
    private sealed class Bob : Component
    {
        private float _t;
        /// <summary>
        /// Null until the first update, which records the resting position; the object can
        /// therefore be placed after the component is added, but moves made later are overwritten.
        /// </summary>
        private Vector2? _base;

        protected override void Update()
        {
            var rt = Owner.Rect();
            _base ??= rt.AnchoredPosition;
            // Unscaled time keeps the hint moving while the game's time scale is zero.
            _t += Host.Time.UnscaledDeltaTime;
            // The offset is added to the resting position rather than the current one, so it
            // cannot drift. One swing takes 2π / 5, about 1.26 seconds.
            rt.AnchoredPosition = _base.Value + new Vector2(0, 14 * MathF.Sin(_t * 5));
        }
    }
}
