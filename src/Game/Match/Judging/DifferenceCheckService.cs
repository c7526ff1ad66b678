/*
 * Turns a tap on either picture into a find or a miss. OnMarkClick maps the tap into picture
 * coordinates and tests it against the difference polygons with an even-odd ray count; the first
 * polygon that holds it decides the mark. A find is shown before the server answers and taken back
 * if the answer is a refusal. A miss goes through a running count that leads to a warning or the
 * penalty window. Events drive the class from construction until Dispose, but taps are ignored
 * until Construct has supplied the level view.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Framework;
using Game.Match.Environment;
using Game.Match.Pictures;
using Game.Match.Requests;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match;

/// <summary>
/// Judges every tap on the two pictures: a hit is shown at once, cached and sent as "game.click"; a
/// miss leaves an X, counts toward the misclick warnings and, once they are spent, opens the penalty
/// window. The server stays the judge of record through its pushes.
/// </summary>
public sealed class DifferenceCheckService : IDisposable
{
    /// <summary>
    /// Common start of the test rays, in the same space as the polygon points. It must lie outside
    /// every polygon, or the odd and even results swap.
    /// </summary>
    private static readonly Vector2 mIntersectionCheckLineStartPoint = new(-5000f, -5000f);
    private readonly LevelService _levelService;
    private readonly RoomService _roomService;
    private readonly IImagesDataLoader _imagesDataLoader;
    private readonly OfflineRequestService _offlineRequestService;
    private readonly LevelViewService _levelViewService;
    private readonly IMatchAnalytics _analyticsService;
    private readonly RoomStatesService _roomStatesService;
    private readonly IPopupFactoryService _popupFactoryService;
    private readonly IMatchBackend _tavrix;
    private LevelView? _levelView;

    public DifferenceCheckService(LevelService levelService, RoomService roomService, IImagesDataLoader imagesDataLoader,
        OfflineRequestService offlineRequestService, LevelViewService levelViewService, IMatchAnalytics analyticsService,
        RoomStatesService roomStatesService, IPopupFactoryService popupFactoryService, IMatchBackend tavrixContextHolder)
    {
        _levelService = levelService;
        _roomService = roomService;
        _imagesDataLoader = imagesDataLoader;
        _offlineRequestService = offlineRequestService;
        _levelViewService = levelViewService;
        _analyticsService = analyticsService;
        _roomStatesService = roomStatesService;
        _popupFactoryService = popupFactoryService;
        _tavrix = tavrixContextHolder;
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SetMisclicCountEvent>(SetMisclickCount);
        EventDispatcher.AddListener<MarkClickEvent>(OnMarkClick);
    }

    public EngineHost Host { get; set; } = EngineHost.Current!;

    /// <summary>
    /// Misses since the last warning or penalty, not the total for the picture. OnMiss clears it,
    /// and SetMisclicCountEvent can overwrite it.
    /// </summary>
    public int CurrentMissclickCount { get; set; }

    /// <summary>Plays a haptic preset; the desktop has none, so by default it only counts for tests.</summary>
    public Action<bool>? Haptic { get; set; }

    public void Construct(LevelView levelView) => _levelView = levelView;

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        // Restarts only the analytics total; CurrentMissclickCount keeps its value across the
        // scene load.
        if (e.Scene == 3) _analyticsService.SetDynamicData("Missclicks image", 0);
    }

    private void SetMisclickCount(SetMisclicCountEvent e) => CurrentMissclickCount = e.Count;

    public void OnMarkClick(MarkClickEvent e)
    {
        var pair = _imagesDataLoader.CurrentImagePair;
        var room = _roomService.RoomData;
        if (pair is null || _levelView is null) return;
        // Finds needed for the whole game, not for one picture: 5 differences on each of 3
        // pictures give 15.
        var all = pair.DiffAmount * room.imagesAmount;
        if (_levelService.Users.Any(u => u.FoundedDiffs == all) || _levelService.MarksLeftInRound <= 0 || _roomStatesService.GameWasLost) return;
        // The penalty window holds the game until the misses are paid for: the server takes no find meanwhile.
        if (_popupFactoryService.TryGetPopup<PenaltyPopup>(out var penalty) && penalty is { IsVisible: true }) return;
        // Runs before the hit test, so the level service also hears of taps that turn out to be
        // neither a find nor a miss.
        _levelService.OnMarkClick(e.Pos);

        var input = _levelView.InputSystem;
        var first = e.ImageID == 1;
        // ImageID 1 picks the first picture and any other value the second, within the current
        // orientation. The raw image gives the tap's local space; the container gives the
        // position, scale and pivot to take out of it.
        var raw = input.isVertical ? first ? input.verticalImage1 : input.verticalImage2 : first ? input.horizontalImage1 : input.horizontalImage2;
        var container = input.isVertical ? first ? input.firstVerticalPic : input.secondVerticalPic : first ? input.firstHorizontalPic : input.secondHorizontalPic;
        if (raw is null || container is null) return;
        var local = raw.Owner.Rect().InverseTransformPoint(e.Pos);
        var tap = PictureGeometry.TapToPicture(local, container.LocalPosition, container.LocalScale.X, container.Pivot, container.Size);

        var points = _levelViewService.Points;
        if (points.Count == 0)
        {
            EventDispatcher.Dispatch(new GameResetEvent());
            return;
        }

        var diffs = pair.ImageDiffsData;
        var marks = _levelViewService.MarkPrefabs;
        // Points, diffs and marks are parallel lists: entry i of each describes the same
        // difference.
        for (var i = 0; i < points.Count; i++)
        {
            // A polygon without a diff entry gets length 0, which the polygon test rejects, so it
            // can't be hit.
            var count = i < diffs.Count ? diffs[i].length : 0;
            if (!IsPointInsidePolygon(points[i], count, tap)) continue;
            if (i >= marks.Count) return;
            var n = diffs.Count;
            var k = room.imageIndex;
            var mark = marks[i];
            // Mark indexes run on through all pictures, and imageIndex counts from 1. With n = 5
            // and k = 2 only marks 5 to 9 are accepted. A tap on a mark already clicked ends here
            // and costs no miss.
            if (mark.index < n * (k - 1) || mark.index >= n * k || mark.IsClicked) return;
            OnHit(mark.index);
            return;
        }

        // With no mark left that is both unclicked and untouched by a hint, a stray tap costs
        // nothing.
        if (marks.Any(m => !m.IsHintActivated && !m.IsClicked && !m.IsHintClicked)) OnMiss(e.Pos);
    }

    private bool VibrationOn => Host.Preferences.GetString(PrefKeys.VIBRATION_ON) == "1";

    /// <summary>
    /// Shows the find without waiting for the server. With no room the send is skipped, yet the
    /// find is still cached and its slot set.
    /// </summary>
    private void OnHit(int index)
    {
        _roomService.LastDiffIndexClicked = index;
        if (VibrationOn) Haptic?.Invoke(true);
        _tavrix.Room?.GameClick(true, index, (code, _) => OnHitAnswer(code, index));
        _offlineRequestService.AddCachedClickRequest(index);
        _levelService.SetSlot(index, _tavrix.UserID.ToString(CultureInfo.InvariantCulture), _roomService.IsReconnecting, _roomService.RoomData,
            _roomService.PlayerResults, false);
    }

    /// <summary>The answer codes by which the server refuses a find: it counted nothing, so nothing may show as found.</summary>
    public static readonly IReadOnlySet<string> RefusedFind = new HashSet<string> { "tooManyMisses", "tooFast" };

    private void OnHitAnswer(string errorCode, int index)
    {
        // Only the refusal codes undo the find; any other code, errors included, leaves it
        // standing.
        if (!RefusedFind.Contains(errorCode)) return;
        _levelService.UndoOwnFind(index);
    }

    private void OnMiss(Vector2 pos)
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Missclick, 1f);
        if (VibrationOn) Haptic?.Invoke(false);
        if (_levelView?.InputSystem.checkParent is { } parent)
        {
            var x = CheckMarks.Create(parent.Owner, true);
            x.Owner.Rect().AnchoredPosition = parent.InverseTransformPoint(pos);
        }

        var misses = (int)MatchAnalyticsData.ToFloat(_analyticsService.GetDynamicData("Missclicks image"));
        _analyticsService.SetDynamicData("Missclicks image", misses + 1);
        CurrentMissclickCount++;
        // Below tutorial step 4 a miss reaches analytics only: the count is cleared, so no warning
        // or penalty follows and the server isn't told.
        if (Host.Preferences.GetInt(PrefKeys.TUTORIAL) < 4)
        {
            _analyticsService.TrackMissClick();
            CurrentMissclickCount = 0;
            return;
        }

        // While warnings remain, every third miss uses one. With none left, the next branch opens
        // the penalty window on a single miss.
        if (CurrentMissclickCount >= 3 && _levelService.MissWarnings >= 1)
        {
            CurrentMissclickCount = 0;
            // The warning window spends one warning as it opens; when none could open, the warning is spent here.
            if (_popupFactoryService.ShowPopup<PenaltyWarningTipPopup>() is null) _levelService.GetMissWarnings();
        }
        else if (_levelService.MissWarnings <= 0)
        {
            CurrentMissclickCount = 0;
            // The miss that opens the penalty window is reported, so the server holds finds exactly while it is up.
            if (_popupFactoryService.ShowPopup<PenaltyPopup>() is not null)
            {
                _tavrix.Room?.GameClick(false, 0);
                return;
            }
        }

        // The warnings are read again after the branches above, so a miss that has just spent the
        // last one isn't reported here.
        if (_levelService.MissWarnings >= 1) _tavrix.Room?.GameClick(false, 0);
    }

    /// <summary>Even-odd test: the ray from the far point crosses the polygon's edges an odd number of times.</summary>
    public static bool IsPointInsidePolygon(IReadOnlyList<PointModel>? points, int pointsCount, Vector2 clickPoint)
    {
        // Only the first pointsCount points are used, so the count must not exceed the list's
        // size.
        if (points is null || pointsCount <= 0) return false;
        var crossings = 0;
        for (var j = 0; j < pointsCount; j++)
        {
            Vector2 start = points[j];
            // The last vertex joins back to the first, closing the outline.
            Vector2 end = points[j == pointsCount - 1 ? 0 : j + 1];
            if (FasterLineSegmentIntersection(mIntersectionCheckLineStartPoint, clickPoint, start, end)) crossings++;
        }

        // For a square from (0,0) to (10,10), the ray to (5,3) crosses only the bottom edge, so 1
        // means inside. The ray to (15,12) crosses the bottom and right edges, so 2 means outside.
        return crossings % 2 == 1;
    }

    /// <summary>Closed segments p1–p2 and p3–p4 meet (ends included); parallel segments never do.</summary>
    public static bool FasterLineSegmentIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        var a = p2 - p1;
        var b = p3 - p4;
        var c = p1 - p3;
        var den = a.Y * b.X - a.X * b.Y;
        // Also covers a zero-length edge: a repeated vertex adds no crossing.
        if (den == 0f) return false;
        var alpha = b.Y * c.X - b.X * c.Y;
        var beta = a.X * c.Y - a.Y * c.X;
        // alpha/den and beta/den are the positions along the two segments, and both must lie in 0
        // to 1. Comparing against den avoids the division, but a negative den turns the bounds
        // round. For (0,0)–(4,4) and (0,2)–(4,2), den is -16 and both others are -8, so they meet
        // halfway, at (2,2).
        if (den > 0f) return alpha >= 0f && alpha <= den && beta >= 0f && beta <= den;
        return alpha <= 0f && alpha >= den && beta <= 0f && beta >= den;
    }

    /// <summary>
    /// Undoes the constructor's three subscriptions; without it the dispatcher would go on calling
    /// this instance for later taps.
    /// </summary>
    public void Dispose()
    {
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<SetMisclicCountEvent>(SetMisclickCount);
        EventDispatcher.RemoveListener<MarkClickEvent>(OnMarkClick);
    }
}
