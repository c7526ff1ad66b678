/*
 * Plays the return from a won level and reports back only when the animations it started have
 * ended. Both entry methods start their animations side by side, give each a callback that sets
 * one flag, and poll the flags on the host's task runner; then they move the marker and invoke the
 * caller's callback. The star path runs from WinStarsAnimation through the chest service to
 * WinStarsAnimationCallback, which waits for the particles to die out. The cup path is one tween
 * sequence with a medal burst beside it. An animation that does not call back holds the wait until
 * the service's token is cancelled, so early exits must still consider their callback.
 */
using Engine;
using System.Numerics;
using Engine.Logging;
using Engine.Tweening;
using Engine.UI;
using Game.Shell.Startup;

namespace Game.Lobby;

// The return animations after a won classic game: the stars fly from the cup into the episode chest,
// the cup shrinks and bounces back while medals spray, the experience bar fills, the leaves and the
// house money fly, then the marker jumps on. An old level's replay plays only the leaves and money.
public sealed partial class LobbyService
{
    /// <summary>
    /// Also the start time of the second half: the bounce, the bar's pulses and the experience fill
    /// are all inserted at this offset.
    /// </summary>
    public const float CupShrinkSeconds = 0.6f;
    public const float CupBounceSeconds = 1f;
    /// <summary>The cup's drop while it shrinks, in canvas units.</summary>
    public const float CupDrop = 24f;

    /// <summary>
    /// Written by the end callbacks and polled by the wait. Each run makes its own instance, so a
    /// late callback from an earlier run cannot complete a later one.
    /// </summary>
    private sealed class NewWinFlags
    {
        public bool Stars, CupAndExp, Champion, Housing, PiggyBank;
        public bool All => Stars && CupAndExp && Champion && Housing && PiggyBank;
    }

    /// <summary>
    /// A replay starts neither the star nor the cup animation, so waiting on flags for them would
    /// never end.
    /// </summary>
    private sealed class OldWinFlags
    {
        public bool Champion, Housing, PiggyBank;
        public bool All => Champion && Housing && PiggyBank;
    }

    /// <summary>A win animation is running on this visit.</summary>
    public bool IsWinAnimationRunning { get; private set; }

    /// <summary>
    /// Wraps a flag setter so that its end is also logged; in a stuck return, the name absent from
    /// the log is the animation still being waited for.
    /// </summary>
    private static Action Flag(Action set, string name) => () =>
    {
        set();
        EngineLog.Log("[CharacterService] " + name);
    };

    /// <summary>
    /// Turns a level ID into a position in the view's level array, which may hold null entries.
    /// Gives -1 when there is no view or the level is not in the array.
    /// </summary>
    private int PoolIndex(int levelID) => _view is { } view ? Array.FindIndex(view.Levels, l => l is not null && l.levelID == levelID) : -1;

    public async Task WinNewGameLevelAnimations(int episodeStars, int stars, int levelID, Action? callback)
    {
        EngineLog.Log("[CharacterService] WinNewGameLevelAnimations");
        IsWinAnimationRunning = true;
        // Set to false for the whole run; after the wait, only the branch for an older level sets
        // it to true here.
        _mapCameraService.IsUnderControl = false;
        var flags = new NewWinFlags();
        var index = PoolIndex(levelID);
        WinStarsAnimation(episodeStars, index, stars, Flag(() => flags.Stars = true, "isStarsAnimationEnd"));
        WinCupAndExpAnimation(index, stars, Flag(() => flags.CupAndExp = true, "isCupAndExpAnimationEnd")).Forget();
        _featureService.ChampionTournamentAnimation(index, Flag(() => flags.Champion = true, "isChampionTournamentAnimationEnd")).Forget();
        _housingService.HousingPointsAnimation(index, Flag(() => flags.Housing = true, "isHousingPointsAnimationEnd")).Forget();
        _piggyBankService.PiggyBankAnimation(index, Flag(() => flags.PiggyBank = true, "isPiggyBankAnimationEnd"));
        try
        {
            // Cancellation skips the marker, the camera and the callback, but the finally block
            // still clears the running flag.
            await Host!.Tasks.WaitUntil(() => flags.All, Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        finally
        {
            IsWinAnimationRunning = false;
        }
        var current = _userDataService.CurrentLevelID;
        MoveUser(current, instant: false, autoNextGame: false);
        // With current level 12, a win on level 9 (9 < 11) leaves the camera where it is and sets
        // the control flag, while a win on level 11 takes the else branch and moves the camera to
        // level 12.
        if (levelID < current - 1) _mapCameraService.IsUnderControl = true;
        else _mapCameraService.MoveViewCamera(current, LevelCount, smoothTransition: true, null);
        callback?.Invoke();
    }

    public async Task WinOldGameLevelAnimations(int levelID, Action? callback)
    {
        EngineLog.Log("[CharacterService] WinOldGameLevelAnimations");
        // Without a callback nothing is played and the marker stays where it is.
        if (callback is null) return;
        var flags = new OldWinFlags();
        // Read before the animations start, so the later gate wait depends on the state at entry
        // and not on a change made meanwhile.
        var newEpisode = _gameStateService.NewEpisode;
        var index = PoolIndex(levelID);
        // A level outside the array falls back to the first entry, whereas the new-win path passes
        // -1 on.
        if (index < 0) index = 0;
        _featureService.ChampionTournamentAnimation(index, Flag(() => flags.Champion = true, "isChampionTournamentAnimationEnd")).Forget();
        _housingService.HousingPointsAnimation(index, Flag(() => flags.Housing = true, "isHousingPointsAnimationEnd")).Forget();
        _piggyBankService.PiggyBankAnimation(index, Flag(() => flags.PiggyBank = true, "isPiggyBankAnimationEnd"));
        try
        {
            await Host!.Tasks.WaitUntil(() => flags.All, Token);
            // The next game waits for a new episode's gate to open far enough.
            if (newEpisode) await Host!.Tasks.WaitWhile(() => _gameStateService.NewEpisode, Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        MoveUser(_userDataService.CurrentLevelID, instant: true, autoNextGame: true);
        callback();
    }

    public void WinStarsAnimation(int episodeStars, int levelIndex, int stars, Action callback)
    {
        var particles = _lobbyView?.LevelCupParticles;
        // The array has three places whatever the star count: 2 stars fill the first two and leave
        // the third null, which the later wait counts as finished.
        var slots = new ParticleSystem?[3];
        for (var k = 0; k < slots.Length && k < stars; k++)
            slots[k] = particles is not null && k < particles.StarsParticles.Length ? particles.StarsParticles[k] : null;
        // With no cup to fly from, the callback runs at once so that the caller's star flag is
        // still set.
        if (_view is not { } view || levelIndex < 0 || levelIndex >= view.Levels.Length || view.Levels[levelIndex] is not { } cup)
        {
            callback();
            return;
        }
        particles?.SetParticlesParents(cup.Owner, cup.Owner);
        var chest = LobbyRules.ChestIndex(levelIndex, episodeStars, stars);
        // The episode's count already includes the stars just won: a total of 14 with 3 won gives
        // 11 held before.
        var prior = episodeStars - stars;
        ShowCupStars(cup.Stars).Forget();
        // Each star that shows flies off to the episode's chest (the chest service aims and counts them).
        _chestService.SetStarsAsync(slots, stars, chest, prior, () =>
        {
            cup.SetCurrent(false);
            // The current mark passes on only if the next entry is the player's current level;
            // otherwise this cup merely loses its mark.
            if (levelIndex + 1 < view.Levels.Length && view.Levels[levelIndex + 1] is { } next && next.levelID == _userDataService.CurrentLevelID)
            {
                next.SetCurrent(true);
                next.Owner.Rect().PunchScale(new Vector2(0.5f), 1f, 1, 1f);
            }
            WinStarsAnimationCallback(slots, callback).Forget();
        }).Forget();
    }

    /// <summary>Hides the cup's stars and shows them again one by one, in step with the stars the chest service flies off them.</summary>
    private async Task ShowCupStars(IReadOnlyList<Image> starIcons)
    {
        try
        {
            // All icons are hidden before the first delay; three icons then return after one, two
            // and three delays. Cancellation leaves the remaining ones hidden.
            for (var i = 0; i < starIcons.Count; i++) starIcons[i].Owner.SetActive(false);
            for (var i = 0; i < starIcons.Count; i++)
            {
                await Host!.Tasks.Delay(Game.Rewards.Chests.ChestService.STAR_DELAY, cancellationToken: Token);
                starIcons[i].Owner.SetActive(true);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async Task WinStarsAnimationCallback(ParticleSystem?[] starsParticles, Action callback)
    {
        try
        {
            // Null and destroyed systems are tested first, so IsAlive is asked only of existing
            // ones. With three null places the condition holds at the first check.
            await Host!.Tasks.WaitUntil(() => starsParticles.All(p => p is null || p.IsDestroyed || !p.IsAlive()), Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        callback();
    }

    /// <summary>
    /// Timeline: the cup shrinks from 0 to 0.6 s and returns from 0.6 to 1.6 s, while the
    /// one-second experience fill covers the same second span. A missing cup leaves out only the
    /// cup tweens and the medals.
    /// </summary>
    public async Task WinCupAndExpAnimation(int levelIndex, int stars, Action callback)
    {
        var target = ExperienceShare();
        var ended = false;
        var cup = _view is { } view && levelIndex >= 0 && levelIndex < view.Levels.Length ? view.Levels[levelIndex] : null;
        var runner = UiSystem.Of(Host!).Tweens;
        var sequence = runner.Sequence();
        if (cup is not null)
        {
            var rt = cup.Owner.Rect();
            // Position and scale are taken before any tween runs, because the second half must
            // return to these values and not to the shrunken ones.
            var rest = rt.AnchoredPosition;
            var scale = rt.LocalScale;
            sequence.Insert(0, rt.ScaleTo(scale * 0.5f, CupShrinkSeconds));
            sequence.Insert(0, rt.MoveTo(rest - new Vector2(0, CupDrop), CupShrinkSeconds));
            sequence.Insert(CupShrinkSeconds, rt.ScaleTo(scale, CupBounceSeconds).SetEase(Ease.OutElastic));
            sequence.Insert(CupShrinkSeconds, rt.MoveTo(rest, CupBounceSeconds).SetEase(Ease.InElastic));
        }
        sequence.InsertCallback(CupShrinkSeconds, ScaleLevelSlider);
        if (_lobbyView is { } lobby) sequence.Insert(CupShrinkSeconds, lobby.SetExperienceTweened(target));
        else sequence.AppendInterval(CupShrinkSeconds + CupBounceSeconds);
        sequence.OnComplete(() => ended = true);
        var medals = _lobbyView?.LevelCupParticles?.MedalsParticle;
        if (_lobbyView?.MapParentCanvas is { Enabled: true } && cup is not null && medals is not null)
        {
            cup.Done?.Owner.SetActive(true);
            // The burst list outlives a win, so without clearing, a 2-star win after a 3-star one
            // would emit both bursts.
            medals.Bursts.Clear();
            medals.Bursts.Add(new ParticleSystem.Burst(0, stars));
            medals.AttractTarget = _lobbyView.LevelMedalsForceField;
            medals.Play();
            _lobbyView.LevelCupParticles?.GlittersParticle?.Play();
        }
        try
        {
            // Leaving the lobby also ends this wait, but the callback below runs only while the
            // lobby is still the scene.
            await Host!.Tasks.WaitUntil(() => !OnLobby() || (ended && (medals is null || medals.IsDestroyed || !medals.IsAlive())), Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (OnLobby()) callback();
    }

    /// <summary>Three pulses of the experience bar's height, 0.7 s apart.</summary>
    public void ScaleLevelSlider()
    {
        if (_lobbyView?.LevelSlider is not { } bar) return;
        var rt = bar.Owner.Rect();
        var runner = UiSystem.Of(bar.Host).Tweens;
        // Each pulse takes 0.3 s out and 0.3 s back, starting at 0, 0.7 and 1.4 s, so 0.1 s
        // separates them and no two drive the height together. They run outside the cup sequence,
        // which does not wait for them.
        for (var i = 0; i < 3; i++)
            runner.To(() => rt.LocalScale.Y, y => rt.LocalScale = rt.LocalScale with { Y = y }, 1.3f, 0.3f).SetLoops(2, LoopType.Yoyo).SetDelay(0.7f * i);
    }
}
