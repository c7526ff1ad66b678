using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Game.Shell.Widgets;

namespace Game.Lobby.Map;

/// <summary>
/// An earlier form of the map camera's settings and state, kept with its fields; the lobby scene uses
/// <see cref="MapCameraView"/> and <see cref="MapCameraService"/>, and nothing creates this one.
/// </summary>
public sealed class MapCameraController : Component
{
    private const float _distanceJumpCamera = 572.0f;
    private const float _distanceToUnloadedMaps = 250.0f;
    private const float _waitTimeForMapsLoading = 2.0f;

    public CustomCanvasGroup? _mapCanvasGroup;
    public SceneObject? _popupCanvasTransform;
    public List<SceneObject> OtherGameViews = [];

    /// <summary>Left and right ends of the camera's travel.</summary>
    public Vector2 _bounds;
    public float _scrollSensetive;
    public float _inertiaDamp;
    public float _inertiaMaxSpeed;
    public RectTransform? _mainCamera;
    public Action? OnScrollUpdate;

    // The drag and glide state the controller kept; with nothing running it, none of it is read.
#pragma warning disable CS0169
    private float _dragOriginX;
    private float _dragDeltaX;
    private float _cameraOriginPositionX;
    private float _inertiaOriginX;
    private float _inertiaDragX;
    private bool _isDragged;
    private bool _isMoving;
    private Tween? _cameraMoveTween;
    private Vector3 _cachedVector;
    private Vector3 _cachedScreenToViewport;
#pragma warning restore CS0169
    private int _episodeCamera;

    public bool IsUnderControl { get; set; } = true;

    /// <summary>A write keeps only values above 0.</summary>
    public int EpisodeCamera
    {
        get => _episodeCamera;
        set
        {
            if (value > 0) _episodeCamera = value;
        }
    }
}
