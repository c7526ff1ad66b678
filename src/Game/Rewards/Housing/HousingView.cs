using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Assets;
using Game.Shell.Style;

namespace Game.Rewards.Housing;

/// <summary>
/// The lobby's place for housing: the panel the housing button goes in and the canvas the housing screen
/// opens on (over the lobby, under the curtains and the popups).
/// </summary>
public sealed class HousingView : Component
{
    public const int SortOrder = 20;

    public SceneObject? ButtonsPanel { get; set; }

    public SceneObject? HousingParent { get; set; }

    /// <summary>The open screen, set when it opens.</summary>
    public HousingViewManager? HousingViewManager { get; set; }

    /// <summary>Lobby objects switched off while the screen covers them.</summary>
    public List<SceneObject> HiddenWhileOpen { get; } = [];

    public void SetLobbyHidden(bool hidden)
    {
        foreach (var o in HiddenWhileOpen)
            if (!o.IsDestroyed) o.SetActive(!hidden);
    }

    /// <summary>
    /// The housing place of a lobby screen: a button panel on its left edge and a canvas of its own for the
    /// screen. <paramref name="lobbyScreen"/> is the lobby's view object.
    /// </summary>
    public static HousingView Build(SceneObject lobbyScreen, Vector2? buttonAt = null)
    {
        var panel = lobbyScreen.CreateUiChild("HousingButtonsPanel");
        panel.Rect().Place(new Vector2(0f, 0.5f), buttonAt ?? new Vector2(130, -120), HousingButton.Size);
        var canvas = UiSystem.Of(lobbyScreen.Host).CreateCanvas("HousingCanvas", SortOrder, Shell.Style.Metrics.ReferenceResolution).Owner;
        var view = canvas.AddComponent<HousingView>();
        view.ButtonsPanel = panel;
        view.HousingParent = canvas;
        return view;
    }

    /// <summary>The screen from the downloaded "Housing/Layout" and pictures; the built-in grid when the layout is missing.</summary>
    public static async Task<HousingViewManager?> BuildScreenFromBundlesAsync(SceneObject parent)
    {
        string? json = null;
        if (Addressables.System is { } system)
        {
            var op = system.LoadAssetAsync<string>(BundleKeys.HousingLayout);
            try
            {
                await op.Task.ConfigureAwait(true);
                json = op.Result as string;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The built-in grid stands in for the layout.
                Engine.Logging.EngineLog.LogWarning("[HousingView] Housing/Layout failed: " + e.Message);
            }
            finally
            {
                system.Release(op);
            }
        }

        if (parent.IsDestroyed) return null;
        var art = parent.AddComponent<BundleHousingArt>();
        var screen = HousingViewManager.Build(parent, HousingLayout.ParseOrDefault(json), art);
        // The pictures go with the screen.
        screen.Owner.AddComponent<ReleaseWith>().Target = art;
        return screen;
    }

    /// <summary>Destroys a component when its own object goes.</summary>
    private sealed class ReleaseWith : Component
    {
        public Component? Target { get; set; }

        protected override void OnDestroy()
        {
            if (Target is { IsDestroyed: false } t) t.Destroy();
            base.OnDestroy();
        }
    }
}

/// <summary>
/// The lobby's housing button: locked, it names the game level that opens housing; open, it shows the
/// house level on a star and the progress toward the next level.
/// </summary>
public sealed class HousingButton : Component
{
    public static readonly Vector2 Size = new(210, 250);

    /// <summary>0 locked, 1 open.</summary>
    public int HousingAccessProgressor { get; private set; } = -1;
    public SceneObject? LockedLook { get; set; }
    public SceneObject? OpenLook { get; set; }
    public Slider? HousingLevelProgressor { get; set; }
    public Label? HousingUnlockLevelText { get; set; }
    public Label? HousingLevelText { get; set; }
    public Button? Button { get; set; }

    public void SetAccess(int value)
    {
        HousingAccessProgressor = value;
        LockedLook?.SetActive(value == 0);
        OpenLook?.SetActive(value != 0);
        if (Button != null) Button.Interactable = true;
    }

    public static HousingButton Build(SceneObject parent)
    {
        var node = parent.CreateUiChild("HousingButton");
        node.Rect().Stretch();
        var button = UiFactory.Button(node, "Face", "", new Vector2(Size.X - 10, Size.X - 10), new Vector2(0, 30), ButtonKind.Accent);
        var face = button.Owner.FindChild("Face")!;
        face.FindChild("Label")?.SetActive(false);
        var view = node.AddComponent<HousingButton>();
        view.Button = button;

        var open = face.CreateUiChild("Open");
        open.Rect().Stretch();
        House(open, Palette.Wood, Palette.Danger);
        var star = UiFactory.Icon(open, IconKind.Star, 92, new Vector2(58, 56));
        view.HousingLevelText = UiFactory.LightText(star.Owner, "HousingLevelText", "1", TextStyles.Number with { Size = 38 }, new Vector2(80, 50), new Vector2(0, -4));
        view.OpenLook = open;

        var locked = face.CreateUiChild("Locked");
        locked.Rect().Stretch();
        House(locked, Palette.SteelDark, Palette.Steel);
        UiFactory.Icon(locked, IconKind.Lock, 80, new Vector2(0, -10));
        view.LockedLook = locked;

        var caption = node.CreateUiChild("Caption");
        caption.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(Size.X + 30, 56));
        view.HousingLevelProgressor = UiFactory.ShowingSlider(caption, "HousingLevelProgressor", new Vector2(Size.X - 20, 36), new Vector2(0, 6));
        // Two legible lines, narrow enough that "Se abre en el nivel 10" stays clear of Play beside it.
        view.HousingUnlockLevelText = UiFactory.LightText(caption, "HousingUnlockLevelText", "", TextStyles.Small with { Size = 25, Bold = true }, new Vector2(Size.X - 20, 76), new Vector2(0, -12));
        view.SetAccess(0);
        return view;
    }

    // A little house: a roof over a wall with a door.
    private static void House(SceneObject parent, Color wall, Color roof)
    {
        var top = UiFactory.RoundedImage(parent, "Roof", roof, 12, new Vector2(100, 100), new Vector2(-8, 24));
        top.RectTransform.LocalRotation = 45;
        UiFactory.RoundedImage(parent, "Wall", wall, 10, new Vector2(110, 80), new Vector2(-8, -30));
        UiFactory.RoundedImage(parent, "Door", Palette.WoodDark, 8, new Vector2(32, 50), new Vector2(-8, -45));
        UiFactory.RoundedImage(parent, "Window", Palette.Wisp, 6, new Vector2(26, 26), new Vector2(26, -22));
    }

    public void ShowAccessState(bool open)
    {
        HousingLevelProgressor?.Owner.SetActive(open);
        HousingUnlockLevelText?.Owner.SetActive(!open);
    }
}
