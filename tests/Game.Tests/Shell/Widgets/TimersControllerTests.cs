/*
 * Exercises the static countdown timers, which are registered by tag, run callbacks when they end
 * and write the time left into bound labels. Tests start and bind timers on the main thread,
 * advance the host's clock with Seconds or RunFrames, and then read callbacks, label texts and the
 * time left. The constructor clears leftover timers and installs a made-up language, and Dispose
 * restores the previous one. The last tests check the time formatting and plural choice directly,
 * without a running timer.
 */
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Shell.Widgets;

namespace Game.Tests.Shell.Widgets;

[Collection(ShellWidgetsCollection.Name)]
public sealed class TimersControllerTests : IDisposable
{
    private readonly WidgetsHost _env = new();
    /// <summary>
    /// Read before the constructor body switches the language, so Dispose can restore it.
    /// </summary>
    private readonly string _language = LocalizationManager.CurrentLanguage;

    public TimersControllerTests()
    {
        TimersController.Clear();
        // Each plural form has its own word, so a label's text shows which form was chosen.
        LocalizationManager.SetTexts("TimerTest", new Dictionary<string, string>
        {
            ["DAYS"] = "d.",
            ["HOURS"] = "h.",
            ["TIME_DAYS_1"] = "day",
            ["TIME_DAYS_2"] = "days-2",
            ["TIME_DAYS_3"] = "days-3",
            ["TIME_HOURS_1"] = "hour",
            ["TIME_HOURS_2"] = "hours-2",
            ["TIME_HOURS_3"] = "hours-3",
        });
        LocalizationManager.CurrentLanguage = "TimerTest";
    }

    public void Dispose()
    {
        TimersController.Clear();
        LocalizationManager.CurrentLanguage = _language;
        _env.Dispose();
    }

    /// <summary>
    /// OnMain has run the lambda by the time it returns, so the label is set when it is handed
    /// back.
    /// </summary>
    private Label NewLabel(string name = "label")
    {
        Label? label = null;
        _env.OnMain(() => label = _env.Host.Scenes.CreateObject(name).AddComponent<Label>());
        return label!;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-3.0)]
    public void NonPositiveTimeRegistersNothingAndCallsBackOnTheNextFrame(double time)
    {
        var calls = 0;
        string? tag = null;
        _env.OnMain(() =>
        {
            tag = TimersController.StartTimer("zero", time, () => calls++);
            // The callback must not run inside StartTimer, even with no time to wait, so a caller
            // can finish its own setup first.
            Assert.Equal(0, calls);
        });
        Assert.Equal("zero", tag);
        Assert.False(TimersController.IsTimerExist("zero"));
        Assert.Equal(0, TimersController.GetTimeLeftByTag("zero"));
        _env.Host.RunFrames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TimerEndsAfterItsTimeAndUnregisters()
    {
        var ended = 0;
        _env.OnMain(() => TimersController.StartTimer("t", 3, () => ended++));
        Assert.True(TimersController.IsTimerExist("t"));
        _env.Seconds(1.5);
        // The time left drops in steps of about a second, not every frame: after 1.5 of 3 seconds
        // only one step has been taken, so it reads near 2 and not 1.5.
        Assert.InRange(TimersController.GetTimeLeftByTag("t"), 1.9, 2.1);
        _env.Seconds(1.4);
        // 2.9 seconds have passed here and 3.2 at the next check, which brackets the end.
        Assert.Equal(0, ended);
        _env.Seconds(0.3);
        Assert.Equal(1, ended);
        Assert.False(TimersController.IsTimerExist("t"));
    }

    [Fact]
    public void StartingARunningTagKeepsItsTimeAndDropsTheNewCallback()
    {
        var first = 0;
        var second = 0;
        _env.OnMain(() =>
        {
            TimersController.StartTimer("same", 2, () => first++);
            // A second start under a running tag returns the tag as usual, so the return value
            // does not tell the caller that its time and callback were ignored.
            Assert.Equal("same", TimersController.StartTimer("same", 100, () => second++));
        });
        Assert.Equal(2, TimersController.GetTimeLeftByTag("same"));
        _env.Seconds(2.2);
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void EmptyTagGetsAFreshNumberAndEndsLikeAnyOther()
    {
        var tags = new List<string>();
        _env.OnMain(() =>
        {
            // Alternates between an empty and a null tag, which are treated alike. Fifty timers
            // run at once, so each generated number must avoid those already in use.
            for (var i = 0; i < 50; i++)
                tags.Add(TimersController.StartTimer(i % 2 == 0 ? "" : null, 1));
        });
        Assert.Equal(50, tags.Distinct().Count());
        Assert.All(tags, t => Assert.InRange(int.Parse(t, System.Globalization.CultureInfo.InvariantCulture), 0, 9998));
        Assert.All(tags, t => Assert.True(TimersController.IsTimerExist(t)));
        _env.Seconds(1.2);
        Assert.All(tags, t => Assert.False(TimersController.IsTimerExist(t)));
    }

    [Fact]
    public void TimerStandsStillWhilePaused()
    {
        var ended = false;
        _env.OnMain(() => TimersController.StartTimer("paused", 5, () => ended = true));
        _env.Seconds(1.05);
        _env.Host.SetPaused(true);
        // Thirty paused seconds would end the five-second timer many times over if pausing did not
        // stop it.
        _env.Seconds(30);
        Assert.False(ended);
        Assert.InRange(TimersController.GetTimeLeftByTag("paused"), 3.9, 4.1);
        _env.Host.SetPaused(false);
        // Running time is now 1.05 + 3.5 = 4.55 seconds, still short of 5; the next 1.2 take it
        // past the end.
        _env.Seconds(3.5);
        Assert.False(ended);
        _env.Seconds(1.2);
        Assert.True(ended);
    }

    [Fact]
    public void CallbacksRunInOrderTimerFirstThenLabelsAndOneThrowingDoesNotStopTheRest()
    {
        var order = new List<string>();
        var a = NewLabel("a");
        var b = NewLabel("b");
        _env.OnMain(() =>
        {
            TimersController.StartTimer("order", 1, () => order.Add("start"));
            TimersController.AddOnTimerEndAction("order", () => throw new InvalidOperationException("boom"));
            TimersController.AddOnTimerEndAction("order", () => order.Add("added"));
            TimersController.BindTextFieldToTimer("order", a, false, () => order.Add("label a"));
            TimersController.BindTextFieldToTimer("order", b, true);
            // Binding a label that is already bound to this timer adds nothing, so this callback
            // is missing from the expected order.
            TimersController.BindTextFieldToTimer("order", a, true, () => order.Add("label a again"));
        });
        _env.Seconds(1.2);
        Assert.Equal(["start", "added", "label a"], order);
        Assert.False(TimersController.IsTimerExist("order"));
    }

    [Fact]
    public void CallbackRestartingItsOwnTagGetsTheTagBackAndStartsNothing()
    {
        string? again = null;
        // While its callbacks run, the timer is still registered, so a restart counts as starting
        // a running tag and is ignored. The timer is then unregistered as usual.
        _env.OnMain(() => TimersController.StartTimer("loop", 1, () => again = TimersController.StartTimer("loop", 10)));
        _env.Seconds(1.2);
        Assert.Equal("loop", again);
        Assert.False(TimersController.IsTimerExist("loop"));
    }

    [Fact]
    public void CallbackThatRemovesAndRestartsItsTagKeepsTheNewTimer()
    {
        _env.OnMain(() => TimersController.StartTimer("renew", 1, () =>
        {
            // Removing the tag first frees it for a new timer, and the ending of the old one must
            // not unregister its successor.
            TimersController.RemoveTimer("renew");
            TimersController.StartTimer("renew", 10);
        }));
        _env.Seconds(1.2);
        Assert.True(TimersController.IsTimerExist("renew"));
        // The new timer began about 0.2 seconds ago and has not taken its first one-second step,
        // so it still reads about 10.
        Assert.InRange(TimersController.GetTimeLeftByTag("renew"), 9.9, 10);
    }

    [Fact]
    public void RemovedTimerRunsNoCallbackAndStopsRewritingItsLabels()
    {
        var calls = 0;
        var label = NewLabel();
        _env.OnMain(() =>
        {
            TimersController.StartTimer("gone", 3.5, () => calls++);
            TimersController.BindTextFieldToTimer("gone", label, false, () => calls++);
        });
        // Binding writes the text at once, with 3.5 seconds cut down to 3.
        Assert.Equal("00:03", label.Text);
        _env.Seconds(1.1);
        Assert.Equal("00:02", label.Text);
        _env.OnMain(() => TimersController.RemoveTimer("gone"));
        _env.Seconds(5);
        Assert.Equal("00:02", label.Text);
        Assert.Equal(0, calls);
        Assert.False(TimersController.IsTimerExist("gone"));
    }

    [Fact]
    public void BindingUnderAMissingTagKeepsNothing()
    {
        var label = NewLabel();
        var calls = 0;
        _env.OnMain(() =>
        {
            TimersController.BindTextFieldToTimer("missing", label, false, () => calls++);
            TimersController.AddOnTimerEndAction("missing", () => calls++);
            TimersController.UnbindTextField("missing", label);
            TimersController.RemoveTimer("missing");
            // Starting the tag afterwards shows that the earlier calls were not stored for later:
            // the new timer ends with no callback and leaves the label empty.
            TimersController.StartTimer("missing", 1);
        });
        _env.Seconds(1.2);
        Assert.Equal(0, calls);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void LocalisedLabelWithHoursLeftChangesOnlyWithTheHourOrTheLanguage()
    {
        var localised = NewLabel("loc");
        var plain = NewLabel("plain");
        _env.OnMain(() =>
        {
            // Half a second off the boundary: the frame stopwatch counts 17 ms frames.
            TimersController.StartTimer("long", 2 * 3600 + 5.5);
            TimersController.BindTextFieldToTimer("long", localised, true);
            TimersController.BindTextFieldToTimer("long", plain, false);
        });
        Assert.Equal("2 hours-2", localised.Text);
        Assert.Equal("00:02:00:05", plain.Text);
        _env.Seconds(3.05);
        Assert.Equal("00:02:00:02", plain.Text);
        // A marker reveals rewriting: if it survives, the label was left alone.
        localised.Text = "marker";
        _env.Seconds(1.05);
        // About 2:00:01 is left, so the hour count has not changed and the localised label is not
        // rewritten.
        Assert.Equal("marker", localised.Text);
        _env.OnMain(() => _env.Host.Preferences.SetString(Prefs.LOCALE, "de"));
        // A changed locale preference alone forces a rewrite within two frames. The words stay the
        // same because the current language is still TimerTest.
        _env.Host.RunFrames(2);
        Assert.Equal("2 hours-2", localised.Text);
        localised.Text = "marker";
        _env.Seconds(2.1);
        // Some six seconds in all have now passed, taking the time left just below two hours, so
        // the hour count drops to 1.
        Assert.Equal("1 hour", localised.Text);
    }

    [Fact]
    public void DestroyedLabelIsSkipped()
    {
        var label = NewLabel();
        var live = NewLabel();
        _env.OnMain(() =>
        {
            TimersController.StartTimer("skip", 2);
            TimersController.BindTextFieldToTimer("skip", label, false);
            TimersController.BindTextFieldToTimer("skip", live, false);
        });
        Assert.Equal("00:02", label.Text);
        _env.OnMain(() => label.Owner.Destroy());
        _env.Seconds(1.1);
        // A step can take slightly more than a second, which leaves a little under 1 and is cut
        // down to 00:00.
        Assert.Equal("00:00", live.Text);
        Assert.Equal("00:02", label.Text);
        _env.Seconds(1.4);
        // The destroyed label keeps its last text and does not keep the timer from ending.
        Assert.Equal("00:02", label.Text);
        Assert.False(TimersController.IsTimerExist("skip"));
    }

    /// <summary>
    /// Plain text shows days:hours:minutes:seconds from one hour up and minutes:seconds below,
    /// cutting fractions: 90061 = 86400 + 3600 + 60 + 1 gives 01:01:01:01. Localised text shows
    /// days and hours, or one of them alone with a plural word. Negative and NaN count as zero;
    /// infinity is capped at 9,999,999,999 seconds. That cap holds 17 hours beyond its days, yet
    /// its localised text names only the days.
    /// </summary>
    [Theory]
    [InlineData(90061, false, "01:01:01:01")]
    [InlineData(90061, true, "1 d. 1 h.")]
    [InlineData(3600, false, "00:01:00:00")]
    [InlineData(3600, true, "1 hour")]
    [InlineData(3599.6, false, "59:59")]
    [InlineData(3599.6, true, "59:59")]
    [InlineData(172800, false, "02:00:00:00")]
    [InlineData(172800, true, "2 days-2")]
    [InlineData(950400, true, "11 days-3")]
    [InlineData(190989, false, "02:05:03:09")]
    [InlineData(309, true, "05:09")]
    [InlineData(0, false, "00:00")]
    [InlineData(-4, true, "00:00")]
    [InlineData(8640000, false, "100:00:00:00")]
    [InlineData(double.PositiveInfinity, false, "115740:17:46:39")]
    [InlineData(1e300, true, "115740 days-3")]
    [InlineData(double.NaN, false, "00:00")]
    [InlineData(5 * 3600, true, "5 hours-3")]
    [InlineData(22 * 3600, true, "22 hours-2")]
    public void TextFormats(double seconds, bool localized, string expected) =>
        Assert.Equal(expected, Game.Shell.Widgets.Timer.GetTextTimeFormat(Game.Shell.Widgets.Timer.ToTimeSpan(seconds), localized));

    /// <summary>
    /// Numbers ending in 1 take form 1, those ending in 2 to 4 take form 2, and the rest form 3.
    /// The last two digits matter as well: 11, 12, 111 and 112 take form 3, while 21 and 22 follow
    /// their last digit.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(21, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(22, 2)]
    [InlineData(23, 2)]
    [InlineData(0, 3)]
    [InlineData(5, 3)]
    [InlineData(11, 3)]
    [InlineData(12, 3)]
    [InlineData(20, 3)]
    [InlineData(25, 3)]
    [InlineData(30, 3)]
    [InlineData(111, 3)]
    [InlineData(112, 3)]
    public void PluralForms(int n, int form) => Assert.Equal(form, Game.Shell.Widgets.Timer.PluralForm(n));

    [Fact]
    public void MissingTranslationShowsTheKey()
    {
        LocalizationManager.CurrentLanguage = "NoSuchLanguage";
        // Three hours choose form 2, so the key of that form appears after the number instead of a
        // word.
        Assert.Equal("3 TIME_HOURS_2", Game.Shell.Widgets.Timer.GetTextTimeFormat(TimeSpan.FromHours(3), true));
    }
}
