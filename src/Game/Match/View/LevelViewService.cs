/*
 * Turns the image loader's current picture pair into scene objects and runs the round's visual
 * changes around it. Construct hands over the view first; until then InitMarks and the slot and
 * shutter methods draw nothing. InitMarks rebuilds both pictures and fills MarkPrefabs and Points
 * in the same order, so a position in one list fits the other. ShutterState covers the pictures
 * and ResetShutter uncovers them. Callers read the lists directly, and scene events empty them
 * until Dispose ends the subscriptions.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Match.Environment;
using Game.Match.Pictures;
using Game.Match.Rooms;
using Game.Match.Windows;
using Game.Shell.Popups;
using Game.Shell.Util;
using Game.Shell.Widgets;
using PrefKeys = Game.Player.Data.Prefs;

namespace Game.Match;

/// <summary>
/// Puts the current picture pair on the game scene: the two pictures, one outline per difference on
/// each, the integer polygons the tap judge tests, the render targets the pictures reach the screen
/// through, the slot bar and indicators; closes and opens the shutters and places the check marks.
/// </summary>
public sealed class LevelViewService : IDisposable
{
    public const int HORIZONTAL_LINE_WIDTH_MULTIPLIER = 2;
    public const float OutlineWidth = 4f;
    public static readonly Color OwnFoundColor = new(0, 1, 0, 1);

    private readonly IImagesDataLoader _imagesDataLoader;
    private readonly IPopupFactoryService _popupFactoryService;
    private readonly IMatchBackend _tavrix;
    private readonly IMatchScenes _scenes;
    private readonly IMatchAnalytics? _analyticsService;
    private LevelView? _levelView;
    private Image? _image1, _image2;
    private List<SceneObject>? _autotestMarks;

    public LevelViewService(IImagesDataLoader imagesDataLoader, IPopupFactoryService popupFactoryService, IMatchBackend tavrixContextHolder, IMatchScenes scenes,
        IMatchAnalytics? analyticsService = null)
    {
        _analyticsService = analyticsService;
        _imagesDataLoader = imagesDataLoader;
        _popupFactoryService = popupFactoryService;
        _tavrix = tavrixContextHolder;
        _scenes = scenes;
        EventDispatcher.AddListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.AddListener<SceneUnloadedEvent>(OnSceneUnloaded);
    }

    public EngineHost Host { get; set; } = EngineHost.Current!;

    /// <summary>
    /// One mark per difference of the current pair, taken from the first picture; the second
    /// picture's marks are not listed. Position i belongs to the same difference as Points[i],
    /// while the mark's own index counts across the round's pictures.
    /// </summary>
    public List<MarkPrefab> MarkPrefabs { get; } = new();

    public List<List<PointModel>> Points { get; } = new();

    /// <summary>
    /// Checks waiting for their points. TryCheckMark takes a model out when its points arrive;
    /// Clear and InitMarks leave the list alone, so waiting checks outlive a change of picture.
    /// </summary>
    public List<CheckModel> CheckList { get; } = new();

    public LevelView? View => _levelView;

    /// <summary>Raised after the win-star animation has played (its event frame).</summary>
    public float WinStarSeconds { get; set; } = 1.2f;

    private int Tutorial => Host.Preferences.GetInt(PrefKeys.TUTORIAL);

    public void Construct(LevelView levelView) => _levelView = levelView;

    private void OnSceneLoaded(SceneLoadedEvent e)
    {
        if (e.Scene == 3) CheckList.Clear();
    }

    private void OnSceneUnloaded(SceneUnloadedEvent e)
    {
        if (e.Scene != 3) return;
        CheckList.Clear();
        MarkPrefabs.Clear();
        Points.Clear();
    }

    public void Clear()
    {
        MarkPrefabs.Clear();
        Points.Clear();
    }

    /// <summary>
    /// Zero picks the first picture and any other value the second, unlike InitMarks, whose
    /// imageIndex starts at 1. Null until a pair has been built.
    /// </summary>
    public RectTransform? GetImageTransform(int imageInd) => (imageInd == 0 ? _image1 : _image2)?.Owner.Rect();

    /// <summary>Builds the current pair's pictures, outlines, polygons and render targets.</summary>
    public void InitMarks(int imageIndex, GameMode currentGameMode, bool onNextImage)
    {
        var view = _levelView;
        var pair = _imagesDataLoader.CurrentImagePair;
        // Leaves the last picture in place when the view, the pair or either texture is missing,
        // before anything has been changed.
        if (view is null || pair is null || pair.Textures[0] is not { } t1 || pair.Textures[1] is not { } t2) return;
        var input = view.InputSystem;
        var n = pair.DiffAmount;
        var tutorial = Tutorial;
        // Steps up to 1 hide the hint button and step 2 shows it with its arrow and message; later
        // steps leave all three as they are.
        if (tutorial <= 1) input.buttonHint?.Owner.SetActive(false);
        else if (tutorial == 2)
        {
            input.buttonHint?.Owner.SetActive(true);
            input.arrowAnim?.SetActive(true);
            input.hintMessage?.SetActive(true);
            // The tutorial's hint is free: its price stays hidden until the hint is taken.
            if (input.buttonHint?.Owner is { Children.Count: > 0 } hint) hint.Children[0].SetActive(false);
        }

        // Every slot's zone starts unfound: slots past the picture's differences stand for the same zones again.
        for (var i = 0; i < view.slots.Count; i++)
        {
            if (view.slots[i].Children.Count > 0) view.slots[i].Children[0].SetActive(false);
            // With 10 slots and 5 differences, slots 0 to 4 give zones 0 to 4 and slots 5 to 9
            // give 0 to 4 again.
            var zone = i < n ? i : i - n;
            _analyticsService?.SetDynamicData(string.Format(CultureInfo.InvariantCulture, "zone{0}id", zone), -1);
            _analyticsService?.SetDynamicData(string.Format(CultureInfo.InvariantCulture, "zone{0}time", zone), -1);
            _analyticsService?.SetDynamicData(string.Format(CultureInfo.InvariantCulture, "zone{0}hint", zone), 0);
        }

        var vertical = PictureGeometry.IsVertical(t1.Width, t1.Height);
        input.isVertical = vertical;
        input.verticalSeparator?.SetActive(vertical);
        input.horizontalSeparator?.SetActive(!vertical);

        _image1?.Owner.Destroy();
        _image2?.Owner.Destroy();
        var firstParent = vertical ? input.firstVerticalPic : input.firstHorizontalPic;
        var secondParent = vertical ? input.secondVerticalPic : input.secondHorizontalPic;
        var (rtw, rth) = PictureGeometry.RenderTargetSize(vertical);
        _image1 = PictureObject("Image1", t1, firstParent, rtw, rth);
        _image2 = PictureObject("Image2", t2, secondParent, rtw, rth);
        // The outlines are laid out in the picture's own unscaled size; the container's scale then
        // fits picture and outlines to the render target together.
        var size = _image1.Owner.Rect().Size;

        MarkPrefabs.Clear();
        Points.Clear();
        var diffs = pair.ImageDiffsData;
        for (var i = 0; i < diffs.Count; i++)
        {
            var d = diffs[i];
            // Numbers differences through the whole round: with 5 per picture, the fourth
            // difference (i = 3) of picture 2 gets 5 × 1 + 3 = 8. CarryRoyaleSlots uses the same
            // sum, so the two must change together.
            var index = n * (imageIndex - 1) + i;
            var mark1 = Mark(_image1.Owner, index, vertical);
            var mark2 = Mark(_image2.Owner, index, vertical);
            MarkPrefabs.Add(mark1);
            var polygon = new List<PointModel>(d.path.Count / 2);
            // The path is a flat list x0, y0, x1, y1 and so on; testing j + 1 skips a lone last
            // number. Each point goes into both outlines and, converted, into the polygon.
            for (var j = 0; j + 1 < d.path.Count; j += 2)
            {
                var p = PictureGeometry.ToPicture(d.path[j], d.path[j + 1], size.X, size.Y);
                mark1.line!.Points.Add(p);
                mark2.line!.Points.Add(p);
                polygon.Add(PictureGeometry.ToPolygonPoint(p));
            }

            Points.Add(polygon);
            // Closing comes after the polygon is filled, so simplifying thins the drawn outline
            // and leaves the tap area with all the points of the path.
            Close(mark1.line!);
            Close(mark2.line!);
        }

        // A pair without differences gets no render targets and leaves the raw images' visibility
        // unchanged.
        if (diffs.Count > 0)
        {
            foreach (var (cam, raw) in new[] { (view.cam1, vertical ? input.verticalImage1 : input.horizontalImage1), (view.cam2, vertical ? input.verticalImage2 : input.horizontalImage2) })
            {
                if (cam is null) continue;
                cam.Owner.Rect().SizeDelta = new Vector2(rtw, rth);
                var target = cam.CreateTarget(rtw, rth);
                if (raw is not null) raw.Texture = target;
            }

            input.verticalImage1?.Owner.SetActive(vertical);
            input.verticalImage2?.Owner.SetActive(vertical);
            input.horizontalImage1?.Owner.SetActive(!vertical);
            input.horizontalImage2?.Owner.SetActive(!vertical);
        }

        // Runs after the marks exist, because the events it sends name them by index.
        if (onNextImage && currentGameMode == GameMode.Royale) CarryRoyaleSlots(view, imageIndex, n);
        if (input.buttonExit is not null) input.buttonExit.Interactable = true;
        CreateAutotestMarkers();
    }

    /// <summary>The markers of the current picture's differences, for automated play.</summary>
    public IReadOnlyList<SceneObject> AutotestMarks => _autotestMarks ?? (IReadOnlyList<SceneObject>)[];

    /// <summary>
    /// One invisible marker per difference at its box centre, under the first picture's raw image, so an
    /// automated player can find the differences by name.
    /// </summary>
    public void CreateAutotestMarkers()
    {
        if (_autotestMarks is null) _autotestMarks = new List<SceneObject>(5);
        else
        {
            // A marker may already be gone along with its parent, hence the check before
            // destroying it.
            foreach (var mark in _autotestMarks)
                if (!mark.IsDestroyed) mark.Destroy();
            _autotestMarks.Clear();
        }

        var input = _levelView?.InputSystem;
        var raw = input is null ? null : input.isVertical ? input.verticalImage1 : input.horizontalImage1;
        if (raw is null || _imagesDataLoader.CurrentImagePair is not { } pair) return;
        var parent = raw.Owner;
        var size = parent.Rect().Size;
        for (var i = 0; i < pair.ImageDiffsData.Count; i++)
        {
            var d = pair.ImageDiffsData[i];
            var mark = parent.CreateUiChild(string.Format(CultureInfo.InvariantCulture, "AutotestMark{0}", i));
            // Moves the box centre from a top-left origin with y down to the parent's centre with
            // y up. In a 400 × 600 parent, a box at (100, 50) sized 40 × 20 has its centre at
            // (120, 60) and lands at (-80, 240).
            mark.Rect().AnchoredPosition = new Vector2(d.x + d.width / 2f - size.X / 2f, size.Y / 2f - (d.y + d.height / 2f));
            _autotestMarks.Add(mark);
        }
    }

    /// <summary>A royale picture's finds made before it was shown (by the team row) appear in the slot bar and on the marks.</summary>
    private static void CarryRoyaleSlots(LevelView view, int imageIndex, int n)
    {
        if (view.battleRoyaleDiffSlots is not { } block || imageIndex < 1 || imageIndex - 1 >= block.slotsList.Count) return;
        var row = block.slotsList[imageIndex - 1];
        for (var j = 0; j < view.slots.Count && j < row.Slots.Count; j++)
        {
            if (row.Slots[j].Children.Count == 0 || view.slots[j].Children.Count == 0) continue;
            var found = row.Slots[j].Children[0];
            // The marker and everything above it must be active, so a hidden block or row carries
            // nothing over.
            if (!found.ActiveInHierarchy) continue;
            var marker = view.slots[j].Children[0];
            marker.SetActive(true);
            var image = found.GetComponent<Image>();
            if (image?.Sprite is { } sprite && marker.GetComponent<Image>() is { } target) target.Sprite = sprite;
            // Both teams' fills may share one picture: the fill's colour tells the player's own team.
            var own = image is not null && image.Sprite == block.PlayersTeamFillSprite && image.Color == block.PlayersTeamFillColor;
            // Announces the find under its round-wide index, as InitMarks numbers it; own finds
            // get the own team's colour and the others plain blue.
            EventDispatcher.Dispatch(new MarkFoundEvent(j + n * (imageIndex - 1), own ? LevelService.OwnTeamFoundColor : new Color(0, 0, 1, 1)));
        }
    }

    /// <summary>
    /// Overwrites the last point with the first instead of adding one: A B C D E becomes A B C D A.
    /// Lines left with four points or fewer by Simplify stay as they are.
    /// </summary>
    private static void Close(Polyline line)
    {
        line.Simplify(1f);
        if (line.Points.Count > 4) line.Points[^1] = line.Points[0];
    }

    private static Image PictureObject(string name, Texture texture, RectTransform? parent, int rtw, int rth)
    {
        SceneObject obj;
        if (parent is not null)
        {
            // The container fills its render target; the picture is scaled into it whole.
            parent.SizeDelta = new Vector2(rtw, rth);
            // The smaller ratio keeps the whole picture visible: a 500 × 400 texture in a 1000 ×
            // 1000 target scales by min(2, 2.5) = 2 to 1000 × 800. The casts keep the division
            // from dropping the fraction.
            var scale = MathF.Min(rtw / (float)texture.Width, rth / (float)texture.Height);
            parent.LocalScale = new Vector2(scale, scale);
            obj = parent.Owner.CreateUiChild(name);
        }
        else obj = EngineHost.Current!.Scenes.CreateObject(name);

        var rt = obj.Rect();
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(texture.Width, texture.Height));
        var image = obj.AddComponent<Image>();
        image.Sprite = Sprite.Create(texture);
        image.RaycastTarget = false;
        image.SetNativeSize();
        return image;
    }

    /// <summary>
    /// The zero-size node sits at the picture's centre, so the line's points can be given in the
    /// picture's centred frame. The line starts disabled, so the outline does not show until other
    /// code enables it.
    /// </summary>
    private static MarkPrefab Mark(SceneObject picture, int index, bool vertical)
    {
        var obj = picture.CreateUiChild("Mark" + index.ToString(CultureInfo.InvariantCulture));
        obj.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var line = obj.AddComponent<Polyline>();
        line.Width = OutlineWidth * (vertical ? 1 : HORIZONTAL_LINE_WIDTH_MULTIPLIER);
        line.Enabled = false;
        var mark = obj.AddComponent<MarkPrefab>();
        mark.index = index;
        mark.line = line;
        return mark;
    }

    /// <summary>Closes the round shutter after a won round, the picture shutter otherwise; input is blocked meanwhile.</summary>
    public void ShutterState(bool isRoundWon, bool isLevelInited)
    {
        if (!_scenes.IsOnGameScene() || _levelView is null) return;
        var shutter = isRoundWon ? _levelView.shutterRoundProgressor : _levelView.shutterImageProgressor;
        if (shutter is not null)
        {
            // Blocks input before the closing starts, so a tap cannot reach the pictures while the
            // shutter is still moving.
            if (shutter.Owner.GetComponent<CanvasGroup>() is { } group) group.BlocksRaycasts = true;
            shutter.SetValue(1f, true, 0.5f);
        }

        SetButtonsInteraction(false);
        // From tutorial step 4 on the exit button is locked too; ResetShutter unlocks it under the
        // same condition, so the two must stay alike.
        if (Tutorial >= 4 && _levelView.InputSystem.buttonExit is { } exit) exit.Interactable = false;
    }

    public void ResetShutter()
    {
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Next_part, 1f);
        if (_levelView is null) return;
        // Opens both shutters, since the caller does not say which one ShutterState closed.
        foreach (var shutter in new[] { _levelView.shutterImageProgressor, _levelView.shutterRoundProgressor })
        {
            if (shutter is null) continue;
            shutter.SetValue(0f, false);
            if (shutter.Owner.GetComponent<CanvasGroup>() is { } group) group.BlocksRaycasts = false;
        }

        SetButtonsInteraction(true);
        if (Tutorial >= 4 && _levelView.InputSystem.buttonExit is { } exit) exit.Interactable = true;
    }

    /// <summary>The picture shutter or the round shutter is fully closed.</summary>
    public bool IsShutterClosed() =>
        _levelView is { } v && (v.shutterImageProgressor?.Value == 1f || v.shutterRoundProgressor?.Value == 1f);

    public void SetButtonsInteraction(bool isInteractable)
    {
        if (_levelView?.InputSystem.buttonHint is not { } hint) return;
        hint.Interactable = isInteractable;
        foreach (var graphic in hint.Owner.GetComponentsInChildren<Graphic>(true)) graphic.FadeTo(isInteractable ? 1f : 0.5f, 0.3f);
    }

    /// <summary>Plays the star flying in; its last frame raises <see cref="WinStarEvent"/>.</summary>
    public void WinStarInvoke(bool isGameFinished, int round)
    {
        var parent = _levelView?.effectsCanvas;
        // A finished game names its current round and a running one the round before: round 2
        // gives WinStarRound2 when finished and WinStarRound1 otherwise.
        var state = "WinStarRound" + (isGameFinished ? round : round - 1).ToString(CultureInfo.InvariantCulture);
        if (parent is null)
        {
            // Without an effects layer there is no animation to wait for, so the event goes out at
            // once and its listeners still run.
            EventDispatcher.Dispatch(new WinStarEvent());
            return;
        }

        var star = Game.Shell.Style.UiFactory.Icon(parent, Game.Shell.Style.IconKind.Star, 60);
        star.Owner.Name = state;
        var winStar = star.Owner.AddComponent<WinStar>();
        var rt = star.Owner.Rect();
        // The animation's last frame is its event frame.
        rt.ScaleTo(5f, WinStarSeconds).OnComplete(() =>
        {
            // Called while the star still exists; a listener may remove it, hence the check before
            // destroying it.
            winStar.OnWinStar();
            if (!star.Owner.IsDestroyed) star.Owner.Destroy();
        });
    }

    public void UpdateGameStars(Dictionary<int, PlayerResultsModel>? playerResults)
    {
        if (_levelView is null || playerResults is null || !playerResults.TryGetValue(_tavrix.UserID, out var own)) return;
        // Stars and progress bits each have their own bound, so a results array longer than either
        // row is cut off instead of overrunning it. A value other than 1 hides both.
        for (var p = 0; p < own.stars.Length; p++)
        {
            if (p < _levelView.stars.Count) _levelView.stars[p].SetActive(own.stars[p] == 1);
            if (p < _levelView.progress.Count) _levelView.progress[p].SetActive(own.stars[p] == 1);
        }
    }

    public void WarningLoseOff()
    {
        if (!_scenes.IsOnGameScene()) return;
        _levelView?.InputSystem.hintMessage?.SetActive(false);
        if (_popupFactoryService.TryGetPopup<LoseWarningPopup>(out var popup)) popup!.Hide();
    }

    /// <summary>The difference counter, level number, slot bar and picture indicators of a round.</summary>
    public void InitSlotsUI(int levelId, int imagesPairAmount, int imageIndex)
    {
        var view = _levelView;
        var n = _imagesDataLoader.CurrentImagePair?.DiffAmount ?? 0;
        if (view is null) return;
        if (view.diffCounter is not null) view.diffCounter.Text = n.ToString(CultureInfo.InvariantCulture);
        if (view.level is not null) view.level.Text = Host.Preferences.GetInt(PrefKeys.VISUAL_LEVEL, levelId).ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < n && i < view.slots.Count; i++) view.slots[i].SetActive(true);
        var objects = view.ImagePairIdGameObjects;
        for (var p = 0; p < imagesPairAmount && objects.Count > 0; p++)
        {
            // The last picture uses the last badge, relabelled with the picture count. With 3
            // badges and 2 pictures, badges 0 and 2 are shown and badge 2 reads 2; badge 1 is not
            // touched.
            if (p < imagesPairAmount - 1)
            {
                if (p < objects.Count) objects[p].SetActive(true);
                if (p == imageIndex - 1 && imageIndex - 1 < view.ImagePairIdToggles.Count) view.ImagePairIdToggles[imageIndex - 1].IsOn = true;
            }
            else
            {
                var last = objects[^1];
                foreach (var label in last.GetComponentsInChildren<Label>(true)) label.Text = imagesPairAmount.ToString(CultureInfo.InvariantCulture);
                last.SetActive(true);
                if (imagesPairAmount == imageIndex && objects.Count - 1 < view.ImagePairIdToggles.Count) view.ImagePairIdToggles[objects.Count - 1].IsOn = true;
            }
        }
    }

    /// <summary>Turns the waiting check model of a difference into a "+ points" mark.</summary>
    public bool TryCheckMark(int index, int points)
    {
        var model = CheckList.FirstOrDefault(c => c.index == index);
        if (model is null) return false;
        // Removed before anything is drawn, so a second call for the same find returns false
        // unless another model with that index waits. The result is true even when there is no
        // parent to draw on.
        CheckList.Remove(model);
        var template = _levelView?.InputSystem;
        var parent = model.parent ?? template?.checkParent;
        if (parent is not null)
        {
            var check = CheckMarks.Create(parent.Owner, false);
            check.points!.Text = "+ " + points.ToString(CultureInfo.InvariantCulture);
            // The stored position is converted into the parent's local space, because the check is
            // placed under that parent.
            check.Owner.Rect().AnchoredPosition = parent.InverseTransformPoint(model.pos);
        }

        return true;
    }

    public void RemoveTextureLinks()
    {
        if (!_scenes.IsOnGameScene()) return;
        // Lets go of the sprites but keeps the picture objects, so the marks under them stay.
        if (_image1 is not null) _image1.Sprite = null;
        if (_image2 is not null) _image2.Sprite = null;
    }

    /// <summary>A picture point (origin top left, y down) in the picture's centred frame (y up).</summary>
    public static Vector2 GetPosition(float x, float y, float width, float height) => new(x - width / 2, height / 2 - y);

    public void Dispose()
    {
        CheckList.Clear();
        // The dispatcher is static, so without these two removals it would go on calling this
        // service after its use has ended.
        EventDispatcher.RemoveListener<SceneLoadedEvent>(OnSceneLoaded);
        EventDispatcher.RemoveListener<SceneUnloadedEvent>(OnSceneUnloaded);
    }
}
