/*
 * Exercises animators, skeleton animations, particle systems and volume fades by advancing time in
 * steps. The animator and skeleton tests put components on scene objects in an EngineHost and move
 * it with RunFrames, while the particle and fade tests pass explicit seconds to Simulate or
 * Update. xUnit makes a new instance of the class for each test, so each gets its own host from
 * the field and disposes it afterwards. The classes belong to one xUnit collection, so they do not
 * run in parallel with each other.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Animation;

[Collection(Engine.Tests.Support.UiCollection.Name)]
public sealed class AnimatorTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Target for animation events, which find its methods by name. OnEndBriefing is private on
    /// purpose of the test: the lookup must reach non-public methods too. Log keeps the order of
    /// the calls.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Log = new();
        public void RemoveLoser() => Log.Add("RemoveLoser");
        public void ResultsToBriefing() => Log.Add("ResultsToBriefing");
        private void OnEndBriefing() => Log.Add("OnEndBriefing");
        public void PlaySoundEffect(string data) => Log.Add("sound " + data);
        public void Boom() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The receiver sits on the same object as the animator, which is where the events look for
    /// their methods. The controller must have its states before it is passed in here by the tests.
    /// </summary>
    private (Animator, Receiver) Make(AnimatorController c)
    {
        var o = _host.Scenes.CreateObject("Anim");
        var r = o.AddComponent<Receiver>();
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        return (a, r);
    }

    [Fact]
    public void EventsCallNamedMethodsInTimeOrderAndStatesChain()
    {
        var c = new AnimatorController();
        // The event at 1f lies on the very end of a state of length 1f, so it must still fire
        // before the move to Briefing. OnEndBriefing tests the same edge in a state that has no
        // successor.
        c.AddState("Results", 1f).On(0.5f, "RemoveLoser").On(1f, "ResultsToBriefing").Next = "Briefing";
        c.AddState("Briefing", 0.5f).On(0.25f, "PlaySoundEffect", "13|0.5").On(0.5f, "OnEndBriefing");
        var (a, r) = Make(c);
        _host.RunFrames(2);
        // No start state is named anywhere, so the animator begins in the one added first.
        Assert.Equal("Results", a.CurrentStateName);
        _host.RunFrames(60);
        Assert.Equal("Briefing", a.CurrentStateName);
        _host.RunFrames(60);
        Assert.Equal(new[] { "RemoveLoser", "ResultsToBriefing", "sound 13|0.5", "OnEndBriefing" }, r.Log);
    }

    [Fact]
    public void TriggersAndBoolsMoveBetweenStates()
    {
        var c = new AnimatorController();
        c.AddState("Idle", 1f, loop: true);
        c.AddState("Win", 1f);
        c.AddState("Hidden", 1f);
        c.AddTransition(new AnimatorTransition("Idle", "Win", Trigger: "win"));
        // The star matches whatever state is current, so this transition is taken from Win
        // although no Win to Hidden pair is listed.
        c.AddTransition(new AnimatorTransition("*", "Hidden", Bool: "hidden"));
        var (a, _) = Make(c);
        _host.RunFrames(90);
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetTrigger("win");
        _host.RunFrame();
        Assert.Equal("Win", a.CurrentStateName);
        a.SetBool("hidden", true);
        _host.RunFrame();
        Assert.Equal("Hidden", a.CurrentStateName);
        // hidden is still true, so the time is read right after Play, before another frame can
        // evaluate the transitions.
        a.Play("Idle", 0.5f);
        Assert.Equal(0.5f, a.NormalizedTime, 3);
    }

    [Fact]
    public void AThrowingReceiverDoesNotStopLaterEvents()
    {
        var c = new AnimatorController();
        // Boom throws without logging, so a log holding just RemoveLoser shows that the exception
        // was contained and the later event still ran.
        c.AddState("S", 1f).On(0.1f, "Boom").On(0.2f, "RemoveLoser");
        var (_, r) = Make(c);
        _host.RunFrames(30);
        Assert.Equal(new[] { "RemoveLoser" }, r.Log);
    }

    /// <summary>
    /// A valid text is a whole number, a bar and a volume. A missing bar, a number that does not
    /// parse and an empty text return false, and then the out values are not looked at.
    /// </summary>
    [Theory]
    [InlineData("13|0.5", true, 13, 0.5f)]
    [InlineData("2|1", true, 2, 1f)]
    [InlineData("x|1", false, 0, 0f)]
    [InlineData("13", false, 0, 0f)]
    [InlineData("", false, 0, 0f)]
    public void SoundEventTexts(string text, bool ok, int id, float volume)
    {
        Assert.Equal(ok, Animator.TryParseSoundEvent(text, out var i, out var v));
        if (!ok) return;
        Assert.Equal(id, i);
        Assert.Equal(volume, v);
    }

    [Fact]
    public void SkeletonPlaysNamedAnimationsAsTimedStates()
    {
        var o = _host.Scenes.CreateObject("Spine");
        var s = o.AddComponent<SkeletonAnimation>();
        s.AddAnimation("idle", 1f).AddAnimation("jump", 0.5f);
        var done = new List<string>();
        s.Complete += e => done.Add(e.Name);
        s.SetAnimation(0, "jump", false);
        s.QueueAnimation(0, "idle", true);
        // At 1/60 s a frame, jump ends after 30 frames and the queued idle takes over, so frame 40
        // is inside idle. Its first pass ends at frame 90, so after 100 frames Complete has been
        // raised once for each, for the looping one as well.
        _host.RunFrames(40);
        Assert.Equal("idle", s.GetCurrent(0)!.Name);
        _host.RunFrames(60);
        Assert.Equal(new[] { "jump", "idle" }, done);
        // An unknown name gives null instead of an exception.
        Assert.Null(s.SetAnimation(0, "missing", true));
    }
}

[Collection(Engine.Tests.Support.UiCollection.Name)]
public sealed class ParticleTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private ParticleSystem Make()
    {
        var ui = UiSystem.Of(_host);
        var canvas = ui.CreateCanvas("C");
        var o = canvas.Owner.CreateUiChild("Fx");
        return o.AddComponent<ParticleSystem>();
    }

    [Fact]
    public void BurstEmitsAndParticlesDieAfterTheirLifetime()
    {
        var ps = Make();
        ps.Bursts.Add(new ParticleSystem.Burst(0f, 30));
        ps.StartLifetime = 0.5f;
        ps.StartColor = Color.Yellow;
        ps.Play();
        // The burst is due at time 0, so even a tiny first step must emit all 30. The next step of
        // 1 s outlasts the 0.5 s lifetime and ends them together.
        ps.Simulate(0.01f);
        Assert.Equal(30, ps.AliveCount);
        Assert.True(ps.IsAlive());
        ps.Simulate(1f);
        Assert.Equal(0, ps.AliveCount);
        // Nobody calls Stop, so the system has to notice by itself that it has finished.
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void IsAliveLooksAtChildSystems()
    {
        var ps = Make();
        // The parent emits nothing, so the child's single particle is the one thing that can make
        // the parent count as alive.
        var child = ps.Owner.CreateUiChild("Child").AddComponent<ParticleSystem>();
        child.StartLifetime = 5f;
        child.Emit(1);
        Assert.True(ps.IsAlive(withChildren: true));
        Assert.False(ps.IsAlive(withChildren: false));
        ps.Stop(clear: true);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void AttractedParticlesReachTheTargetOnceEach()
    {
        var ps = Make();
        // The target is a sibling of the system, so its place does not depend on the system's own
        // rectangle.
        var target = ps.Owner.Parent!.CreateUiChild("Coins");
        target.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 200), new Vector2(60, 60));
        ps.AttractTarget = target.Rect();
        ps.StartSpeed = 100f;
        var reached = 0;
        ps.ParticleReachedTarget += _ => reached++;
        ps.Emit(12);
        // The cap of 600 steps, 10 s of simulated time, turns a particle that never arrives into a
        // failed assertion instead of an endless loop.
        for (var i = 0; i < 600 && ps.AliveCount > 0; i++) ps.Simulate(1f / 60f);
        Assert.Equal(12, reached);
        Assert.Equal(0, ps.AliveCount);
    }
}

[Collection(Engine.Tests.Support.UiCollection.Name)]
public sealed class AudioFadeTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void VolumeFadeIsATweenTargetingTheChannel()
    {
        var channel = _host.Audio.CreateChannel();
        var tweens = new TweenRunner();
        tweens.FadeVolume(channel, 0.1f, 1f);
        Assert.True(tweens.IsTweening(channel));
        for (var i = 0; i < 10; i++) tweens.Update(0.05f, 0.05f);
        // Ten steps of 0.05 s are half of the 1 s fade, and halfway from 1 to 0.1 is 0.55.
        Assert.Equal(0.55f, channel.Volume, 2);
        for (var i = 0; i < 10; i++) tweens.Update(0.05f, 0.05f);
        Assert.Equal(0.1f, channel.Volume, 3);
        Assert.False(tweens.IsTweening(channel));
    }
}

[Collection(Engine.Tests.Support.UiCollection.Name)]
public sealed class ParticleLoopTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void LoopingBurstRepeatsEveryLoop()
    {
        var canvas = UiSystem.Of(_host).CreateCanvas("C");
        var ps = canvas.Owner.CreateUiChild("Fx").AddComponent<ParticleSystem>();
        ps.Bursts.Add(new ParticleSystem.Burst(0f, 10));
        ps.Looping = true;
        ps.Duration = 1f;
        ps.StartLifetime = 0.5f;
        ps.Play();
        var peaks = 0;
        var last = 0;
        for (var i = 0; i < 300; i++)
        {
            ps.Simulate(1f / 60f);
            // Counts rises to 10, not frames spent at 10, by comparing with the count of the step
            // before. The 0.5 s lifetime empties the system before the next burst, and 300 steps
            // of 1/60 s make five loops of 1 s.
            if (ps.AliveCount == 10 && last < 10) peaks++;
            last = ps.AliveCount;
        }
        Assert.Equal(5, peaks);
    }
}
