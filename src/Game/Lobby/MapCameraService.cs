using System.Numerics;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Framework;
using Game.Lobby.Map;
using Game.Player.Data;
using Game.Shell.Assets;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Lobby;

/// <summary>
/// The lobby map's camera: drags on the map (through its pointer detector, and those that begin on a cup
/// or a gate, which pass them on) and the wheel scroll the strip within its bounds, with inertia after a
/// drag; moves to a level at once or smoothly; and keeps the episode under the camera and its neighbours
/// loaded (map pieces, gates, clouds) while the cups follow the camera's episode.
/// </summary>
public sealed class MapCameraService : Game.Shell.SceneBoundService
{
    public const int FramesToPass = 10;
    private const float WaitForMapsSeconds = 2f;
    /// <summary>Share of a viewport width one wheel notch scrolls.</summary>
    private const float WheelStep = 0.12f;

    private readonly AddressablesService _addressablesService;
    private readonly UserDataService _userDataService;
    private readonly CancellationTokenSource _cancel = new();
    private FrameStep? _step;
    private MapView? _view;
    private MapCameraView? _mapCameraView;
    private PointerEventDetector? _pointerEventDetector;
    private Tween? _move;
    private int _framesPassed;
    private int _previousMapIndex = -1;
    // A drag event was handled in this frame.
    private bool _isDragInput;
    private readonly List<SceneObject> _otherGameViews = [];
    // Reused on every episode check while scrolling.
    private float[] _gateXs = [];
    private SceneObject? _popupCanvas;

    public MapCameraService(AddressablesService addressablesService, UserDataService userDataService)
    {
        _addressablesService = addressablesService;
        _userDataService = userDataService;
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
    }

    public MapCamera Camera { get; } = new();

    /// <summary>The player may scroll the map.</summary>
    public bool IsUnderControl { get; set; } = true;

    /// <summary>The episode under the camera, from 1; 0 until first worked out.</summary>
    public int CurrentMapEpisode { get; set; }

    /// <summary>The endless map's step; a write keeps only values above 0.</summary>
    public int EpisodeCamera
    {
        get => Camera.EpisodeCamera;
        set => Camera.EpisodeCamera = value;
    }

    /// <summary>The episode clouds have been created.</summary>
    public bool AllCloudsReady { get; set; }

    /// <summary>Full-screen views that stop the map from taking input while shown.</summary>
    public List<SceneObject> OtherGameViews => _mapCameraView?.OtherGameViews ?? _otherGameViews;

    /// <summary>Called after each drag or inertia step; set once the clouds exist.</summary>
    public Action? OnScrollUpdate { get; set; }

    /// <summary>Takes the lobby scene's camera settings, map and drag source.</summary>
    public void Construct(MapCameraView? mapCameraView, MapView mapView, PointerEventDetector? pointerEventDetector)
    {
        _mapCameraView = mapCameraView;
        _view = mapView;
        if (mapCameraView != null)
        {
            Camera.InertiaDamp = mapCameraView.InertiaDamp;
            Camera.InertiaMaxSpeed = mapCameraView.InertiaMaxSpeed;
        }
        _pointerEventDetector = pointerEventDetector;
        if (pointerEventDetector != null)
        {
            pointerEventDetector.OnBeginDrag += OnPointerDrag;
            pointerEventDetector.OnDrag += OnPointerDrag;
            pointerEventDetector.OnEndDrag += OnPointerDrag;
        }
        EventDispatcher.AddListener<LevelCupDragEvent>(OnLevelCupDrag);
        EventDispatcher.AddListener<EpisodeGateDragEvent>(OnEpisodeGateDrag);
    }

    private void OnPointerDrag(PointerEventData e) => HandleInput(fromDrag: true);

    private void OnLevelCupDrag(LevelCupDragEvent e)
    {
        if (IsOwnPointer(e.EventData)) HandleInput(fromDrag: true);
    }

    private void OnEpisodeGateDrag(EpisodeGateDragEvent e)
    {
        if (IsOwnPointer(e.EventData)) HandleInput(fromDrag: true);
    }

    // The bus is shared by every engine host of the process: only this lobby's pointer moves this camera.
    private bool IsOwnPointer(PointerEventData? data) =>
        data != null && _view is { IsLive: true } view && ReferenceEquals(UiSystem.Of(view.Host).Events.Pointer, data);

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene != Game.Shell.Startup.ScenesInfo.MainSceneIndex) return;
        var host = EngineHost.Current;
        _view ??= host?.Scenes.FindComponents<MapView>().FirstOrDefault();
        if (host != null && _view != null && _step == null)
        {
            _step = new FrameStep(typeof(MapCameraService), OnFrame);
            host.Loop.AddStep(_step);
            Camera.Looped += () => EventDispatcher.Dispatch(new UdpateLevelsInfinityMapEvent());
            ApplyBounds();
        }
        LoadMap(_view, Math.Max(0, _userDataService.GetEpisode()), null);
        if (_view is { } view)
            _addressablesService.CreateClouds(view.CloudsParent, () =>
            {
                AllCloudsReady = true;
                OnScrollUpdate = () => OnValueChange(onScroll: true, loadMaps: true, forceMapLoad: false);
                if (view.IsLive) OnValueChange(onScroll: false, loadMaps: false, forceMapLoad: true);
            });
    }

    private void ApplyBounds()
    {
        if (_view?.Screen is not { } screen) return;
        var width = screen.Width;
        Camera.MinX = MapCamera.LowerBound((int)screen.Width, (int)screen.Height);
        Camera.MaxX = Math.Max(0, (_view.MapParents.Count * MapView.PieceWidth - width) / MapCamera.StripUnitsPerCameraUnit);
        Camera.ScrollSensitive = width / MapCamera.StripUnitsPerCameraUnit;
    }

    // Every frame without a drag event handles the input as not coming from a drag (the glide, the wheel).
    private void OnFrame()
    {
        if (!_isDragInput) HandleInput(fromDrag: false);
        _isDragInput = false;
    }

    private CustomCanvasGroup? Buttons => _mapCameraView?.MapCanvasGroup;

    private void HandleInput(bool fromDrag)
    {
        _isDragInput = fromDrag;
        if (_view is not { IsLive: true } view || view.CameraTransform is null) return;
        var host = view.Host;
        if (Blocked(host))
        {
            Camera.Stop();
            // A drag cut short by a popup never sees its release: give the buttons back here.
            if (Buttons is { IsInteractable: false } held) held.IsInteractable = true;
            return;
        }
        Camera.Unbounded = EndlessMapService.IsInitialized;
        // The pointer as the UI's event system sees it in this frame (where the drag events come from).
        var pointer = UiSystem.Of(host).Input;
        var bounds = view.Screen?.WorldBounds ?? default;
        // The viewport x starts above 0, so the inertia's "no sample" value 0 is never a real one.
        var vx = (bounds.Width > 0 ? (pointer.PointerPosition.X - bounds.X) / bounds.Width : 0) + 1;
        if (pointer.PointerPressed && fromDrag) Camera.Press(vx);
        if (pointer.PointerHeld && fromDrag)
        {
            Camera.Drag(vx);
            Apply();
            Notify();
            if (Math.Abs(Camera.DragDeltaX) > 0.1f && Buttons is { IsInteractable: true } buttons) buttons.IsInteractable = false;
        }
        else if (Camera.Glide(host.Time.DeltaTime))
        {
            Apply();
            Notify();
        }
        if (pointer.PointerReleased && fromDrag)
        {
            Camera.Release();
            Apply();
            if (Buttons != null) Buttons.IsInteractable = true;
        }
        if (fromDrag) return;
        var input = host.Input;
        var wheel = input.Scroll.Y != 0 ? -input.Scroll.Y : input.Scroll.X;
        if (wheel != 0 && !Camera.IsDragged)
        {
            Camera.X = Camera.LoopedPosition(Camera.X, wheel * WheelStep * Camera.ScrollSensitive);
            Apply();
            Notify();
        }
    }

    // While the endless map is set up its fragments follow the camera; otherwise the episode window does.
    private void Notify()
    {
        if (EndlessMapService.IsInitialized) EventDispatcher.Dispatch(new ChangedCameraPositionEvent(new Vector3(Camera.X, 0, 0)));
        else OnScrollUpdate?.Invoke();
    }

    private bool Blocked(EngineHost host)
    {
        if (!IsUnderControl) return true;
        for (var i = OtherGameViews.Count - 1; i >= 0; i--)
        {
            var other = OtherGameViews[i];
            if (other is null || other.IsDestroyed) OtherGameViews.RemoveAt(i);
            else if (other.ActiveInHierarchy) return true;
        }
        _popupCanvas ??= _mapCameraView?.PopupCanvasTransform;
        if (_popupCanvas is null || _popupCanvas.IsDestroyed)
        {
            _popupCanvas = null;
            foreach (var canvas in host.Scenes.FindComponents<Canvas>())
                if (canvas.Owner.Name == "PopupCanvas") _popupCanvas = canvas.Owner;
            if (_mapCameraView != null) _mapCameraView.PopupCanvasTransform = _popupCanvas;
        }
        if (_popupCanvas is null) return false;
        var children = _popupCanvas.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) return true;
        return false;
    }

    // Camera x is the view's left edge in camera units; the strip moves the other way.
    private void Apply()
    {
        if (_view?.CameraTransform is { } strip) strip.AnchoredPosition = new Vector2(-Camera.X * MapCamera.StripUnitsPerCameraUnit, strip.AnchoredPosition.Y);
    }

    /// <summary>Moves the camera so the level stands in the middle of the view.</summary>
    public void MoveViewCamera(int moveToLevel, int levelsCount, bool smoothTransition, Action? callback)
    {
        if (_view is not { } view)
        {
            callback?.Invoke();
            return;
        }
        if (moveToLevel > levelsCount)
        {
            if (view.GetLevel(moveToLevel, null) is not { } cup)
            {
                callback?.Invoke();
                return;
            }
            moveToLevel = cup.levelID;
        }
        var world = view.GetLevelPosition(moveToLevel, levelsCount, isLocalPosition: false);
        var stripX = view.CameraTransform?.InverseTransformPoint(world).X ?? 0;
        var width = view.Screen?.Width ?? 1080;
        SetPosition((stripX - width / 2) / MapCamera.StripUnitsPerCameraUnit, smoothTransition, callback);
    }

    public void SetPosition(float positionX, bool isSmooth, Action? callback)
    {
        if (_move is { IsActive: true }) _move.Complete();
        ApplyBounds();
        if (!isSmooth)
        {
            Camera.X = Camera.Clamp(positionX);
            Apply();
            OnValueChange(onScroll: false, loadMaps: true, forceMapLoad: false);
            return;
        }
        if (_view is not { IsLive: true } view)
        {
            callback?.Invoke();
            return;
        }
        IsUnderControl = false;
        var distance = Math.Abs(Camera.X - positionX);
        _move = UiSystem.Of(view.Host).Tweens.To(() => Camera.X, x => Camera.X = x, positionX, MapCamera.MoveSeconds(distance))
            .OnUpdate(() =>
            {
                OnValueChange(onScroll: false, loadMaps: false, forceMapLoad: false);
                Camera.X = Camera.Clamp(Camera.X);
                Apply();
            })
            .OnComplete(() =>
            {
                Apply();
                OnValueChange(onScroll: false, loadMaps: true, forceMapLoad: true);
                if (distance > MapCamera.DistanceToUnloadedMaps) GiveBackAfterMaps(callback).Forget();
                else
                {
                    IsUnderControl = true;
                    callback?.Invoke();
                }
            });
    }

    private async Task GiveBackAfterMaps(Action? callback)
    {
        try
        {
            await (EngineHost.Current?.Tasks.Delay(TimeSpan.FromSeconds(WaitForMapsSeconds), cancellationToken: _cancel.Token) ?? Task.CompletedTask);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        IsUnderControl = true;
        callback?.Invoke();
    }

    public bool CheckActiveAndPlayingCameraMoveTween() => _move is { IsPlaying: true };

    /// <summary>Works out the episode under the camera and, when it changed, the window of episodes around it.</summary>
    public void OnValueChange(bool onScroll, bool loadMaps, bool forceMapLoad)
    {
        if (onScroll)
        {
            if (_framesPassed < FramesToPass)
            {
                _framesPassed++;
                return;
            }
            _framesPassed = 0;
        }
        if (_view is not { } view) return;
        if (_gateXs.Length != view.GateParents.Count) _gateXs = new float[view.GateParents.Count];
        for (var i = 0; i < _gateXs.Length; i++) _gateXs[i] = view.GateParents[i].Rect().AnchoredPosition.X;
        var gates = _gateXs;
        var centre = Camera.X * MapCamera.StripUnitsPerCameraUnit + (view.Screen?.Width ?? 1080) / 2;
        var episode = MapCamera.Episode(gates, centre);
        if (episode != 0) CurrentMapEpisode = episode;
        var e = CurrentMapEpisode - 1;
        if (e == _previousMapIndex && !forceMapLoad) return;
        if (e < 0) e = 0;
        for (var i = 0; i < view.GateParents.Count; i++) view.GateParents[i].SetActive(Math.Abs(i - e) < 2);
        UpdateClouds(e);
        view.RearrangingLevels(e);
        if (!loadMaps) return;
        EventDispatcher.Dispatch(new CheckEpisodeChestEvent());
        var lastOpened = EngineHost.Current?.Preferences.GetInt(Prefs.LAST_OPENED_EPISODE, 0) ?? 0;
        if (e <= lastOpened) LoadMap(view, e, null);
    }

    private void UpdateClouds(int e)
    {
        var clouds = _addressablesService.Clouds;
        var loaded = _addressablesService.AddressablesContainer?.LoadedMapListField;
        var lastOpened = EngineHost.Current?.Preferences.GetInt(Prefs.LAST_OPENED_EPISODE, 0) ?? 0;
        for (var i = 0; i < clouds.Count; i++)
        {
            if (Math.Abs(i - e) >= 2) continue;
            var isLoaded = loaded?.ContainsKey(i) == true;
            if (!isLoaded || i > lastOpened)
            {
                if (i != e && i != _previousMapIndex) clouds[i].PlayFogAnimation();
            }
            else if (i < 18 || _userDataService.IsAllLevelsFullyCompleted) clouds[i].PlayVanishAnimation();
            else clouds[i].PlayFogAnimation();
        }
        _previousMapIndex = e;
    }

    public void LoadMap(MapView? view, int currentMapIndex, Action? action)
    {
        var last = Math.Max(0, (view?.MapParents.Count ?? 0) - 1);
        int Clamp(int i) => Math.Clamp(i, 0, last);
        var ids = new List<int> { Clamp(currentMapIndex), Clamp(currentMapIndex - 1), Clamp(currentMapIndex + 1) };
        EngineLog.Log($"[CharacterManager]: Load/Create Map [{currentMapIndex - 1} - {currentMapIndex + 1}]");
        _addressablesService.LoadAndCreateMap(ids, view?.MapParents ?? [], view?.GateParents ?? [], _userDataService.IsAllLevelsFullyCompleted, () =>
        {
            action?.Invoke();
            VanishLoaded(ids);
            WaitAndUpdateGates(view).Forget();
        });
    }

    // A piece that arrives after its episode's clouds were looked at clears its cloud then.
    private void VanishLoaded(List<int> ids)
    {
        if (!AllCloudsReady) return;
        var clouds = _addressablesService.Clouds;
        var loaded = _addressablesService.AddressablesContainer?.LoadedMapListField;
        var lastOpened = EngineHost.Current?.Preferences.GetInt(Prefs.LAST_OPENED_EPISODE, 0) ?? 0;
        foreach (var i in ids)
            if (i < clouds.Count && i <= lastOpened && loaded?.ContainsKey(i) == true && (i < 18 || _userDataService.IsAllLevelsFullyCompleted))
                clouds[i].PlayVanishAnimation();
    }

    private async Task WaitAndUpdateGates(MapView? view)
    {
        if (view is null || EngineHost.Current is not { } host) return;
        try
        {
            while (view.IsLive && !view.CheckReadyGates()) await host.Tasks.NextFrame(_cancel.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (view.IsLive) view.UpdateGatesArray();
    }

    public override void Dispose()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<LevelCupDragEvent>(OnLevelCupDrag);
        EventDispatcher.RemoveListener<EpisodeGateDragEvent>(OnEpisodeGateDrag);
        if (_pointerEventDetector is { } detector)
        {
            detector.OnBeginDrag -= OnPointerDrag;
            detector.OnDrag -= OnPointerDrag;
            detector.OnEndDrag -= OnPointerDrag;
        }
        if (_step != null) EngineHost.Current?.Loop.RemoveStep(_step);
        _step = null;
        _move?.Kill();
        _cancel.Cancel();
        _cancel.Dispose();
        base.Dispose();
    }
}
