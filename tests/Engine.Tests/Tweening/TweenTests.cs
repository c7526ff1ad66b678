/*
 * Checks the easing curves and the tweens, sequences and delayed calls of a TweenRunner, without a
 * host or real time. A tween reads its value through a getter and writes it through a setter, here
 * onto local variables, and moves only when the test calls Update with scaled and unscaled
 * seconds. The Run helper makes those calls in fixed steps, so a test advances to a chosen time
 * and compares the locals. Tolerances apply on the way; end values are mostly compared exactly.
 */
using System.Numerics;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

[Collection(Engine.Tests.Support.UiCollection.Name)]
public class TweenTests
{
    /// <summary>
    /// Advances by whole steps: 0.5 seconds at 0.1 gives five updates. The 1e-4 margin stops float
    /// drift in t from adding one more. A time that is not a multiple rounds up, so 0.35 gives four
    /// updates. A negative unscaled value means the same time as step.
    /// </summary>
    private static void Run(TweenRunner r, float seconds, float step = 0.1f, float unscaled = -1)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += step) r.Update(step, unscaled < 0 ? step : unscaled);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // Compared without tolerance, so rounding in a curve cannot leave a finished tween just
        // short of its end value.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.True(float.IsFinite(Easing.Evaluate(ease, 0.5f)));
    }

    /// <summary>
    /// Reads the enum itself, so a new ease is covered without editing the test.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    /// <summary>
    /// The values follow from the formulas: OutQuad at 0.5 is 1 - 0.5² = 0.75, and InOutCubic at
    /// 0.25 is 4 × 0.25³ = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    public void KnownEaseValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void BackEasesOvershoot()
    {
        // Eased values may leave the range 0 to 1, so code that uses them must not rely on that
        // range or clamp to it.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }

    [Fact]
    public void FloatTweenReachesEndAndCompletesOnce()
    {
        var r = new TweenRunner();
        var v = 0f;
        var completed = 0;
        var updates = 0;
        var t = r.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => completed++);
        Run(r, 0.5f);
        Assert.Equal(5f, v, 3);
        Assert.True(t.IsActive);
        // Goes on for five updates after the tween's end at one second, which shows that
        // completion fires once and the runner lets the tween go.
        Run(r, 1f);
        Assert.Equal(10f, v);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
        Assert.Equal(0, r.ActiveCount);
        Assert.True(updates >= 10);
    }

    [Fact]
    public void StartValueIsReadWhenTheDelayEnds()
    {
        var r = new TweenRunner();
        var v = 0f;
        r.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(1f);
        Run(r, 0.5f);
        Assert.Equal(0f, v);
        v = 6f; // moved by someone else during the delay
        // The first half second uses up the delay and the second half runs the tween from 6: 6 +
        // (10 - 6) × 0.5 = 8. A start value read at creation would give 5.
        Run(r, 1f);
        Assert.Equal(8f, v, 3);
    }

    [Fact]
    public void IgnoreTimeScaleUsesUnscaledTime()
    {
        var r = new TweenRunner();
        float a = 0, b = 0;
        r.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) switches this tween to the second argument of Update; the other one
        // follows the first, which is zero below.
        r.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // paused game: scaled time stands still
        for (var i = 0; i < 5; i++) r.Update(0f, 0.1f);
        Assert.Equal(0f, a);
        Assert.Equal(0.5f, b, 3);
    }

    /// <summary>
    /// None of the four loops is the last one at these times. Restart at 2.5 is halfway through the
    /// third pass; Yoyo at 1.5 is halfway back, and at 2.0 it has returned to the start.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 5f)]
    [InlineData(LoopType.Yoyo, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 2.0f, 0f)]
    public void LoopsRestartOrYoyo(LoopType type, float at, float expected)
    {
        var r = new TweenRunner();
        var v = 0f;
        r.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(4, type);
        Run(r, at);
        Assert.Equal(expected, v, 3);
    }

    [Fact]
    public void InfiniteLoopNeverCompletesButCanBeKilledById()
    {
        var r = new TweenRunner();
        var v = 0f;
        var t = r.To(() => v, x => v = x, 1f, 0.5f).SetLoops(-1).SetId("spin");
        // Twenty passes of half a second. Kill then returns how many tweens it stopped.
        Run(r, 10f);
        Assert.True(t.IsActive);
        Assert.True(r.IsTweening("spin"));
        Assert.Equal(1, r.Kill("spin"));
        Assert.False(t.IsActive);
        Assert.False(r.IsTweening("spin"));
    }

    [Theory]
    [InlineData(false, 0f, 0)]
    [InlineData(true, 10f, 1)]
    public void KillWithOrWithoutComplete(bool complete, float expected, int completions)
    {
        var r = new TweenRunner();
        var target = new object();
        var v = 0f;
        var done = 0;
        r.To(() => v, x => v = x, 10f, 1f).SetTarget(target).OnComplete(() => done++);
        // No update has run yet: a plain kill leaves the value untouched, while killing with
        // completion writes the end value and fires OnComplete.
        r.Kill(target, complete);
        Assert.Equal(expected, v);
        Assert.Equal(completions, done);
        Assert.False(r.IsTweening(target));
    }

    [Fact]
    public void IntVectorAndColourTweens()
    {
        var r = new TweenRunner();
        var i = 0;
        var p = Vector2.Zero;
        var c = Color.Black;
        r.To(() => i, x => i = x, 100, 1f).SetEase(Ease.Linear);
        r.To(() => p, x => p = x, new Vector2(10, 20), 1f).SetEase(Ease.Linear);
        r.To(() => c, x => c = x, Color.White, 1f).SetEase(Ease.Linear);
        Run(r, 0.5f);
        // The int tween must hit 50 exactly halfway, as there is no tolerance here.
        Assert.Equal(50, i);
        Assert.Equal(5f, p.X, 3);
        Assert.Equal(0.5f, c.R, 3);
        Run(r, 0.5f);
        Assert.Equal(100, i);
        Assert.Equal(new Vector2(10, 20), p);
        Assert.Equal(Color.White, c);
    }

    [Fact]
    public void SequenceRunsAppendJoinInsertAndCallbacksInOrder()
    {
        var r = new TweenRunner();
        float a = 0, b = 0, c = 0;
        var log = new List<string>();
        var s = r.Sequence();
        s.Append(r.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear));
        // Join starts b together with a. The timeline is a from 0 to 1, b from 0 to 0.5, "mid" at
        // 1 and c from 1 to 2, which makes the duration 2.
        s.Join(r.To(() => b, x => b = x, 1f, 0.5f).SetEase(Ease.Linear));
        s.AppendCallback(() => log.Add("mid"));
        s.Append(r.To(() => c, x => c = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("c")));
        // Added last but placed at 0.25, so it fires first: position on the timeline decides, not
        // the order of the calls.
        s.InsertCallback(0.25f, () => log.Add("early"));
        s.OnComplete(() => log.Add("done"));
        Assert.Equal(2f, s.Duration);
        Assert.Equal(1, r.ActiveCount); // children are driven by the sequence
        Run(r, 0.5f);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(1f, b, 3);
        Assert.Equal(0f, c);
        Run(r, 1f);
        Assert.Equal(1f, a);
        Assert.Equal(0.5f, c, 3);
        Run(r, 1f);
        Assert.Equal(1f, c);
        // The last child's own completion comes before that of the sequence, though both fall at
        // two seconds.
        Assert.Equal(new[] { "early", "mid", "c", "done" }, log);
    }

    [Fact]
    public void RestartingSequenceReplaysFromTheStart()
    {
        var r = new TweenRunner();
        var x = 0f;
        var s = r.Sequence();
        s.Append(r.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear));
        s.SetLoops(3);
        Run(r, 1.5f);
        // Halfway through the second pass, at 1.5 seconds. The tween must go back to its first
        // start value of 0; reading x again at the loop would start from 10 and stay there.
        Assert.Equal(5f, x, 3);
        Run(r, 1f);
        Assert.Equal(5f, x, 3);
        Run(r, 1f);
        Assert.Equal(10f, x);
    }

    [Fact]
    public void TweenStartedFromACallbackRunsNextFrame()
    {
        var r = new TweenRunner();
        var x = 0f;
        r.To(() => x, v => x = v, 1f, 0.1f).OnComplete(() => r.To(() => x, v => x = v, 5f, 0.1f).SetEase(Ease.Linear));
        // A single update finishes the first tween and starts the second from its callback. The
        // new tween counts as active but has not moved, so x is still 1.
        Run(r, 0.1f);
        Assert.Equal(1f, x);
        Assert.Equal(1, r.ActiveCount);
        Run(r, 0.1f);
        Assert.Equal(5f, x, 3);
    }

    [Fact]
    public void DelayedCallFiresOnceAfterItsDelay()
    {
        var r = new TweenRunner();
        var n = 0;
        r.DelayedCall(1f, () => n++);
        Run(r, 0.9f);
        Assert.Equal(0, n);
        // Goes 0.2 seconds past the delay, so the count also shows that the call is not repeated.
        Run(r, 0.3f);
        Assert.Equal(1, n);
    }

    [Fact]
    public void PunchAndShakeReturnToStartJumpLandsOnEnd()
    {
        var r = new TweenRunner();
        var a = new Vector2(5, 5);
        var b = new Vector2(5, 5);
        var c = Vector2.Zero;
        var maxY = 0f;
        r.Punch(() => a, v => a = v, new Vector2(10, 0), 1f);
        r.Shake(() => b, v => b = v, 10f, 1f);
        // The jump ends at height 0, so the setter records the highest Y on the way; the end value
        // alone would not show that it left the ground.
        r.Jump(() => c, v => { c = v; maxY = Math.Max(maxY, v.Y); }, new Vector2(100, 0), 30f, 2, 1f);
        Run(r, 0.35f);
        Assert.NotEqual(new Vector2(5, 5), a);
        Run(r, 1f);
        Assert.Equal(5f, a.X, 3);
        Assert.Equal(new Vector2(5, 5), b);
        Assert.Equal(new Vector2(100, 0), c);
        Assert.True(maxY > 25f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShakeStaysWithinItsStrengthFadesWhenAskedAndEndsAtRest(bool fadeOut)
    {
        var r = new TweenRunner();
        var scale = Vector2.One;
        float peak = 0f, latePeak = 0f;
        r.Shake(() => scale, v => scale = v, 0.5f, 1f, vibrato: 10, randomness: 90f, fadeOut: fadeOut);
        for (var i = 1; i <= 100; i++)
        {
            r.Update(0.01f, 0.01f);
            // Distance from the rest value, which is the scale the shake started from.
            var off = (scale - Vector2.One).Length();
            peak = Math.Max(peak, off);
            // Covers 0.75 to 0.90 seconds, late enough to tell a fading shake from a steady one
            // and early enough to stay clear of the final return to rest.
            if (i is >= 75 and <= 90) latePeak = Math.Max(latePeak, off);
        }
        // One extra step, because a hundred additions of 0.01f may fall just short of a full
        // second.
        r.Update(0.01f, 0.01f);
        Assert.InRange(peak, 0.3f, 0.5f + 1e-4f);
        Assert.Equal(Vector2.One, scale);
        if (fadeOut) Assert.True(latePeak < 0.2f, $"late peak {latePeak}");
        else Assert.True(latePeak > 0.4f, $"late peak {latePeak}");
    }

    [Fact]
    public void PausedTweenHoldsItsValue()
    {
        var r = new TweenRunner();
        var x = 0f;
        var t = r.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
        Run(r, 0.5f);
        t.Pause();
        // A full second passes while paused. Had it counted, the tween would have finished, and
        // the final half second would not be what completes it.
        Run(r, 1f);
        Assert.Equal(0.5f, x, 3);
        t.Play();
        Run(r, 0.5f);
        Assert.Equal(1f, x);
    }
}
