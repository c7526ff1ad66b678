namespace Game.Lobby.Map;

/// <summary>
/// The map camera's arithmetic without a scene: drags into camera moves within bounds, inertia after
/// a drag, the loop jumps near the far end, smooth-move durations and the episode under the camera.
/// Camera x is the left edge of the view in camera units (<see cref="StripUnitsPerCameraUnit"/> strip units each).
/// </summary>
public sealed class MapCamera
{
    public const float LoopForwardStart = 2225;
    public const float LoopBackwardStart = 1845;
    public const float JumpDistance = 376;
    public const float DistanceToUnloadedMaps = 250;
    /// <summary>The scale that keeps the whole 18-piece strip below the loop positions.</summary>
    public const float StripUnitsPerCameraUnit = 26;

    public float X { get; set; }
    public float MinX { get; set; }
    public float MaxX { get; set; } = float.MaxValue;
    /// <summary>Camera units per viewport width of drag.</summary>
    public float ScrollSensitive { get; set; } = 1080 / StripUnitsPerCameraUnit;
    /// <summary>Inertia decay per second.</summary>
    public float InertiaDamp { get; set; } = 4f;
    /// <summary>Largest inertia, camera units per frame.</summary>
    public float InertiaMaxSpeed { get; set; } = 40f;
    /// <summary>No upper bound (the endless map).</summary>
    public bool Unbounded { get; set; }

    /// <summary>Loop jumps made forward minus those made back; a write keeps only values above 0.</summary>
    public int EpisodeCamera
    {
        get => _episodeCamera;
        set
        {
            if (value > 0) _episodeCamera = value;
        }
    }

    private int _episodeCamera;
    public bool IsDragged { get; private set; }
    /// <summary>Set when a drag begins, cleared once its inertia has died out.</summary>
    public bool IsMoving { get; private set; }
    public float InertiaDragX { get; private set; }
    public float DragDeltaX { get; private set; }

    /// <summary>Raised on every loop jump.</summary>
    public event Action? Looped;

    private float _dragOriginX;
    private float _cameraOriginX;
    private float _inertiaOriginX;

    /// <summary>The lower bound for a screen: the cube of its whole width-to-height ratio (0 for portrait).</summary>
    public static float LowerBound(int screenWidth, int screenHeight)
    {
        if (screenHeight <= 0) return 0;
        var q = screenWidth / screenHeight;
        return q * q * q;
    }

    /// <summary>A smooth move's length in seconds for a distance in camera units.</summary>
    public static float MoveSeconds(float distance) => distance < 5 ? 0.2f : 1 + 4 * Math.Min(distance / 9000f, 1f);

    public float Clamp(float x) => Math.Clamp(x, MinX, Unbounded ? float.MaxValue : Math.Max(MinX, MaxX));

    /// <summary>The press of a drag at viewport x: where it starts, and the camera's place then.</summary>
    public void Press(float viewportX)
    {
        _dragOriginX = viewportX;
        _cameraOriginX = X;
    }

    /// <summary>A drag step at viewport x (0 to 1 across the screen).</summary>
    public void Drag(float viewportX)
    {
        if (!IsDragged)
        {
            _dragOriginX = viewportX;
            _cameraOriginX = X;
            IsDragged = true;
            IsMoving = true;
        }
        DragDeltaX = (_dragOriginX - viewportX) * ScrollSensitive;
        X = Clamp(_cameraOriginX + DragDeltaX);
        if (_inertiaOriginX > 0) InertiaDragX = (_inertiaOriginX - viewportX) * ScrollSensitive;
        _inertiaOriginX = viewportX;
    }

    /// <summary>The drag ends: the position is looped and the inertia goes on.</summary>
    public void Release()
    {
        X = LoopedPosition(X, 0);
        IsDragged = false;
    }

    /// <summary>An inertia step after a drag; true while the camera glides.</summary>
    public bool Glide(float deltaTime)
    {
        if (IsDragged || InertiaDragX == 0)
        {
            if (IsMoving && InertiaDragX == 0) IsMoving = false;
            return false;
        }
        var t = Math.Clamp(deltaTime * InertiaDamp, 0f, 1f);
        InertiaDragX *= 1 - t;
        if (Math.Abs(InertiaDragX) < 0.1f)
        {
            _inertiaOriginX = 0;
            InertiaDragX = 0;
        }
        InertiaDragX = Math.Clamp(InertiaDragX, -InertiaMaxSpeed, InertiaMaxSpeed);
        X = LoopedPosition(X, InertiaDragX);
        return true;
    }

    /// <summary>Stops a drag and its inertia at once (input blocked).</summary>
    public void Stop()
    {
        _dragOriginX = DragDeltaX = _inertiaOriginX = InertiaDragX = 0;
        IsDragged = false;
    }

    /// <summary>The position after a move of <paramref name="dx"/>, jumping back or forward near the loop positions.</summary>
    public float LoopedPosition(float x, float dx)
    {
        if (x >= LoopForwardStart)
        {
            _episodeCamera++;
            Looped?.Invoke();
            x -= JumpDistance;
        }
        if (EpisodeCamera >= 1 && x <= LoopBackwardStart)
        {
            _episodeCamera--;
            Looped?.Invoke();
            x += JumpDistance;
        }
        return Clamp(x + dx);
    }

    /// <summary>The episode (from 1) whose gate anchors, left to right, enclose the strip x under the camera.</summary>
    public static int Episode(IReadOnlyList<float> gateXs, float stripX)
    {
        if (gateXs.Count < 2) return 0;
        if (stripX < gateXs[0]) return 1;
        for (var i = 0; i + 1 < gateXs.Count; i++)
            if (stripX >= gateXs[i] && stripX < gateXs[i + 1]) return i + 2;
        return gateXs.Count + 1;
    }
}
