using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Game.Shell.Style;

namespace Game.Lobby.Map;

/// <summary>
/// Builds the lobby map in the lobby canvas: the style backdrop, the strip that the camera moves, its
/// anchors (map pieces, level slots, gates, clouds, in drawing order) and the player marker. The slots
/// and gate anchors take their places from "Map/Layout" when it arrives (<see cref="ApplyLayout"/>).
/// </summary>
public static class LobbyMapLook
{
    public const int Episodes = 18;
    /// <summary>Level slots: the last camera episode's window reaches level 390.</summary>
    public const int Slots = 390;
    public const float PieceWidth = 3240;
    public static readonly Vector2 MarkerSize = new(150, 190);

    public static MapView Build(SceneObject canvas)
    {
        UiFactory.Backdrop(canvas);
        var viewport = canvas.CreateUiChild("MapViewport");
        viewport.Rect().Stretch();
        var strip = viewport.CreateUiChild("MapStrip");
        // A zero-size rectangle at the viewport's left middle: children's anchored positions are strip coordinates.
        strip.Rect().Place(new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var view = viewport.AddComponent<MapView>();
        view.CameraTransform = strip.Rect();
        view.Screen = viewport.Rect();
        // The whole viewport takes the pointer, so a drag anywhere on the map reaches the camera; drags
        // that begin on a cup or a gate are passed on by those.
        viewport.AddComponent<NonDrawingGraphic>();
        viewport.AddComponent<Game.Shell.Widgets.PointerEventDetector>();
        var cameraView = viewport.AddComponent<MapCameraView>();
        cameraView.CameraTransform = strip.Rect();

        var maps = Layer(strip, "Maps");
        var levels = Layer(strip, "Levels");
        var gates = Layer(strip, "Gates");
        var clouds = Layer(strip, "Clouds");
        // The endless map's fragments would go here; nothing sets that map up, so the layer stays empty.
        var endless = strip.AddComponent<EndlessMapView>();
        endless._parent = Layer(strip, "EndlessMaps");
        endless._mapVariants = [EndlessMapFragmentView.Build, EndlessMapFragmentView.Build];
        for (var e = 0; e < Episodes; e++)
        {
            view.MapParents.Add(Anchor(maps, "Map" + Two(e), new Vector2(e * PieceWidth, 0)));
            view.GateParents.Add(Anchor(gates, "Gate" + Two(e), new Vector2((e + 1) * PieceWidth - 200, 0)));
            view.CloudsParent.Add(Anchor(clouds, "Cloud" + Two(e), new Vector2(e * PieceWidth, 0)));
        }
        view.CloudsParent.Add(Anchor(clouds, "CloudEndless", new Vector2(Episodes * PieceWidth, 0)));
        for (var k = 0; k < Slots; k++)
            view.LevelsParent.Add(Anchor(levels, "Slot" + (k + 1).ToString(CultureInfo.InvariantCulture), new Vector2(k * PieceWidth / MapView.EpisodeLevels, 0)));

        var marker = strip.CreateUiChild("User");
        // The pin floats over the cup it stands on (turned, under it in the upper half).
        marker.Rect().Place(Vector2.Zero, Vector2.Zero, MarkerSize, new Vector2(0.5f, -0.4f));
        marker.AddComponent<BundleSprites>();
        var markerImage = marker.AddComponent<Image>();
        markerImage.RaycastTarget = false;
        marker.AddComponent<Button>().TargetGraphic = markerImage;
        var avatar = marker.CreateUiChild("Avatar");
        avatar.Rect().Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(96, 96));
        // No number on the pin: the player's level stands, named, in the player corner; a bare digit by the pin
        // read as a stray label (under it once the pin turns).
        var level = marker.CreateUiChild("Level");
        level.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 103), new Vector2(160, 48));
        marker.SetActive(false);
        view.User = marker.Rect();
        view.UserAvatar = avatar.Rect();
        view.UserLevel = level.Rect();
        // Made last, so it holds the strip's own buttons; the cups and gates come later and keep their states.
        cameraView.MapCanvasGroup = strip.AddComponent<Game.Shell.Widgets.CustomCanvasGroup>();
        return view;
    }

    /// <summary>Moves the level slots and the gate anchors to their places on the strip.</summary>
    public static void ApplyLayout(MapView view, MapLayout layout)
    {
        for (var k = 0; k < view.LevelsParent.Count; k++)
            if (layout.Slots.TryGetValue(k + 1, out var at)) view.LevelsParent[k].Rect().AnchoredPosition = at;
        for (var g = 0; g < view.GateParents.Count && g < layout.Gates.Count; g++)
            view.GateParents[g].Rect().AnchoredPosition = layout.Gates[g];
    }

    private static SceneObject Layer(SceneObject strip, string name)
    {
        var o = strip.CreateUiChild(name);
        o.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        return o;
    }

    private static SceneObject Anchor(SceneObject layer, string name, Vector2 at)
    {
        var o = layer.CreateUiChild(name);
        o.Rect().Place(Vector2.Zero, at, Vector2.Zero);
        return o;
    }

    private static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);
}
