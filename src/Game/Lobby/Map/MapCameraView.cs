using Engine.Scenes;
using Engine.UI;
using Framework.Container;
using Game.Shell.Widgets;

namespace Game.Lobby.Map;

/// <summary>The lobby scene's map camera settings: what it moves, which buttons a drag holds, what blocks it.</summary>
public sealed class MapCameraView : Component, IRegistrable
{
    /// <summary>The strip whose x position scrolls the map.</summary>
    public RectTransform? CameraTransform { get; set; }

    /// <summary>The map's buttons; not pressable while a drag is under way.</summary>
    public CustomCanvasGroup? MapCanvasGroup { get; set; }

    /// <summary>The popup canvas: any shown child blocks map input.</summary>
    public SceneObject? PopupCanvasTransform { get; set; }

    /// <summary>Full-screen views that block map input while shown; filled at run time.</summary>
    public List<SceneObject> OtherGameViews { get; } = [];

    /// <summary>Inertia decay rate per second.</summary>
    public float InertiaDamp { get; set; } = 4f;

    /// <summary>Largest inertia, camera units per frame.</summary>
    public float InertiaMaxSpeed { get; set; } = 40f;

    /// <summary>The settings on the map's viewport, moving the given strip.</summary>
    public static MapCameraView Build(SceneObject viewport, RectTransform strip)
    {
        var view = viewport.AddComponent<MapCameraView>();
        view.CameraTransform = strip;
        return view;
    }
}
