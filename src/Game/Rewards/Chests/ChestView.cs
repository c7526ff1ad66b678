using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Game.Rewards.Chests;

/// <summary>
/// The lobby's episode chest widget: the episode caption, three key chests with their star counters, the
/// golden chest, the completed plate, and once every level is done the perfection or the hall-of-fame plate.
/// </summary>
public sealed partial class ChestView : Component
{
    public Label?[] ChestsText { get; set; } = new Label?[3];
    public SceneObject?[] OpenIcons { get; set; } = new SceneObject?[3];
    public SceneObject?[] ClosedIcons { get; set; } = new SceneObject?[3];
    /// <summary>The key-chest group; pressing it shows the chest info bubble.</summary>
    public Button? Chests { get; set; }
    public SceneObject? GetKeyPrefab { get; set; }
    public Label? EpisodeText { get; set; }
    public SceneObject? GoldenChest { get; set; }
    public Label? GoldenChestText { get; set; }
    public SceneObject? EpisodeCompleted { get; set; }
    public SceneObject? EpisodePerfection { get; set; }
    public Label? PerfectionLevelText { get; set; }
    public SceneObject?[] PerfectionStarsFilled { get; set; } = new SceneObject?[3];
    public Button? PerfectionFindButton { get; set; }
    public SceneObject? EpisodeHallOfFame { get; set; }
    public Image? HallOfFameAvatar { get; set; }
    public Label? HallOfFamePlace { get; set; }
    public Label? HallOfFameName { get; set; }
    public Label? HallOfFameScore { get; set; }

    /// <summary>Where the flying stars land on each key chest.</summary>
    public RectTransform?[] ChestForceFields { get; set; } = new RectTransform?[3];

    /// <summary>Where the flying stars land on the golden chest once 40 stars are reached.</summary>
    public RectTransform? GoldenChestParticleForceField { get; set; }

    /// <summary>The landing place of the next star with <paramref name="stars"/> already in: the chest counted toward, the golden one from 40.</summary>
    public RectTransform? StarTarget(int stars, int currentChestID) =>
        stars >= ChestRules.THIRD_CHEST_STARS ? GoldenChestParticleForceField
        : currentChestID >= 0 && currentChestID < ChestForceFields.Length ? ChestForceFields[currentChestID] : null;

    /// <summary>The star counters of an episode toward its chests: the key chests, the golden chest, or the completed plate.</summary>
    public void ShowStars(int stars)
    {
        EpisodePerfection?.SetActive(false);
        EpisodeHallOfFame?.SetActive(false);
        var completed = stars >= ChestRules.GOLD_CHEST_STARS;
        var golden = !completed && stars >= ChestRules.THIRD_CHEST_STARS;
        Chests?.Owner.SetActive(!completed && !golden);
        GoldenChest?.SetActive(golden);
        EpisodeCompleted?.SetActive(completed);
        if (golden && GoldenChestText != null) GoldenChestText.Text = ChestRules.Counter(stars, ChestRules.GOLD_CHEST_STARS);
        if (!completed && !golden) SetCounters(stars);
    }

    public void SetCounters(int stars)
    {
        var texts = ChestRules.CounterTexts(stars);
        for (var i = 0; i < 3 && i < ChestsText.Length; i++)
            if (ChestsText[i] is { } label) label.Text = texts[i];
    }

    /// <summary>Every chest icon whose new-chest flag is clear: open when its chest was opened (i &lt; keys), closed otherwise.</summary>
    public void ShowKeys(int keys, IReadOnlyList<bool> newChests)
    {
        for (var i = 0; i < 3; i++)
        {
            if (i < newChests.Count && newChests[i]) continue;
            SetChestOpen(i, i < keys);
        }
    }

    public void SetChestOpen(int i, bool open)
    {
        if (i < OpenIcons.Length) OpenIcons[i]?.SetActive(open);
        if (i < ClosedIcons.Length) ClosedIcons[i]?.SetActive(!open);
    }

    /// <summary>Every level is done but some lack a star: the level to perfect and the stars it has.</summary>
    public void ShowPerfection(string levelText, int levelStars)
    {
        HideChests();
        EpisodeHallOfFame?.SetActive(false);
        EpisodePerfection?.SetActive(true);
        if (PerfectionLevelText != null) PerfectionLevelText.Text = levelText;
        for (var i = 0; i < PerfectionStarsFilled.Length; i++)
            PerfectionStarsFilled[i]?.SetActive(levelStars - 1 >= i);
    }

    /// <summary>Every level has three stars: the hall-of-fame plate (filled once the board is in).</summary>
    public void ShowHallOfFame()
    {
        HideChests();
        EpisodePerfection?.SetActive(false);
        EpisodeHallOfFame?.SetActive(true);
    }

    public void SetHallOfFame(string place, string name, string score)
    {
        if (HallOfFamePlace != null) HallOfFamePlace.Text = place;
        if (HallOfFameScore != null) HallOfFameScore.Text = score;
        if (HallOfFameName == null) return;
        HallOfFameName.Text = name;
        HallOfFameName.FontSize = ChestRules.HallOfFameNameFontSize(name.Length);
    }

    /// <summary>Pressing the key chests shows the chest info bubble, releasing hides it; neither acts while the episode is done.</summary>
    public void BindInfoBubble(Game.Shell.Popups.IPopupFactoryService popups)
    {
        if (Chests == null) return;
        Chests.OnPointerDownEvent.Set(() =>
        {
            if (EpisodeCompleted is { ActiveInHierarchy: true }) return;
            popups.ShowPopup<ChestInfoPopup>();
        });
        Chests.OnPointerUpEvent.Set(() =>
        {
            if (EpisodeCompleted is { ActiveInHierarchy: true }) return;
            if (popups.TryGetPopup<ChestInfoPopup>(out var info) && info!.IsVisible) info.Hide();
        });
    }

    /// <summary>
    /// A flying star landed and the episode now has <paramref name="count"/> stars: below 40 the key chests'
    /// counters and icons; from 40 the golden chest's counter, the chest row giving way to it at exactly 40,
    /// and the completed plate after the last star at 45 (unless every level is done).
    /// </summary>
    public void LandStar(int count, bool lastStar, bool allLevelsCompleted)
    {
        if (count < ChestRules.THIRD_CHEST_STARS)
        {
            SetCounters(count);
            for (var i = 0; i < 3; i++) SetChestOpen(i, count >= ChestRules.KeyChestStars[i]);
            return;
        }

        if (GoldenChestText != null) GoldenChestText.Text = ChestRules.Counter(Math.Min(count, ChestRules.GOLD_CHEST_STARS), ChestRules.GOLD_CHEST_STARS);
        if (count == ChestRules.THIRD_CHEST_STARS && GoldenChest is { ActiveSelf: false })
        {
            Chests?.Owner.SetActive(false);
            GoldenChest.SetActive(true);
            EpisodeCompleted?.SetActive(false);
            PlayPressAnimation();
        }
        else if (lastStar && count == ChestRules.GOLD_CHEST_STARS)
        {
            EpisodeCompleted?.SetActive(!allLevelsCompleted);
            GoldenChest?.SetActive(false);
            PlayPressAnimation();
        }
    }

    /// <summary>A copy of the key-flight template beside the widget, playing the state of the key just won ("KeyFlight1" to "KeyFlight3").</summary>
    public SceneObject? FlyKey(string state)
    {
        if (GetKeyPrefab is not { } prefab || Owner.Parent is not { } parent) return null;
        var key = prefab.Instantiate(parent);
        key.SetActive(true);
        key.GetComponent<GetKey>()?.animator?.Play(state);
        return key;
    }

    /// <summary>The widget's bounce when the episode on screen changes or a chest row gives way.</summary>
    public void PlayPressAnimation()
    {
        if (Owner.ActiveInHierarchy) Owner.Rect().PunchScale(new Vector2(0.15f), 0.3f, 1, 1f);
    }

    private void HideChests()
    {
        Chests?.Owner.SetActive(false);
        GoldenChest?.SetActive(false);
        EpisodeCompleted?.SetActive(false);
    }
}
