using System.Globalization;
using Engine;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Widgets;

/// <summary>
/// One countdown: ticks about once a second on a frame-driven stopwatch, keeps its bound labels up to
/// date and runs its end callbacks at zero. Owned by <see cref="TimersController"/> while registered.
/// </summary>
public sealed class Timer : IDisposable
{
    public const string FORMAT_MINS = @"mm\:ss";
    public const string FORMAT_DAYS = @"dd\:hh\:mm\:ss";
    public const string FORMAT_HOURS = @"dd\:hh\:mm\:ss";
    public const string DAYS = "DAYS";
    public const string HOURS = "HOURS";
    public const string TIME_DAYS = "TIME_DAYS_";
    public const string TIME_HOURS = "TIME_HOURS_";

    private readonly string _tag;
    private readonly List<Action> _endCallbacks = [];
    private readonly List<TextTimer> _timerTexts = [];
    private CancellationTokenSource? _cancellationTokenSource = new();
    private double _timeLeft;
    private double _timeLeftOnStart;
    private EngineHost? _host;

    public Timer(string tag, double timeLeft, Action? onTimerEnd)
    {
        _tag = tag;
        _timeLeft = timeLeft;
        if (onTimerEnd != null)
            _endCallbacks.Add(onTimerEnd);
    }

    public double TimeLeft => _timeLeft;

    public string Tag => _tag;

    public bool IsDisposed => _cancellationTokenSource == null;

    /// <summary>The tick loop; started once by <see cref="TimersController.StartTimer"/>.</summary>
    public async Task Run(EngineHost host)
    {
        var cts = _cancellationTokenSource;
        if (cts == null)
            return;
        _host = host;
        var token = cts.Token;
        using var stopwatch = new PauseAwareStopwatch(host);
        _timeLeftOnStart = _timeLeft;
        StartLabelWatch(host);
        try
        {
            while (_timeLeft > 0)
            {
                await host.Tasks.Delay(1000, ignoreTimeScale: true, cancellationToken: token);
                _timeLeft = _timeLeftOnStart - stopwatch.Elapsed.TotalSeconds;
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }

        stopwatch.Stop();
        // By index: a callback may add another callback, or remove this timer (which empties the lists).
        for (var i = 0; i < _endCallbacks.Count; i++)
            TimersController.Invoke(_endCallbacks[i]);
        for (var i = 0; i < _timerTexts.Count; i++)
            _timerTexts[i].Invoke();
        TimersController.RemoveTimer(_tag, this);
    }

    public void AddEndCallback(Action callback)
    {
        if (callback != null)
            _endCallbacks.Add(callback);
    }

    public void BindTextField(Label textField, bool localized, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(textField);
        if (_timerTexts.Any(t => ReferenceEquals(t.Text, textField)))
        {
            TimersController.Logger.LogWarning("[TimersController]: " + textField.Name + " There is already registered text field to " + _tag + " tag");
            return;
        }

        _timerTexts.Add(new TextTimer(textField, localized, callback));
        UpdateTextField(textField, localized);
    }

    public void UnbindTextField(Label textField) => _timerTexts.RemoveAll(t => ReferenceEquals(t.Text, textField));

    public void UpdateTextField(Label textField, bool localized)
    {
        if (textField == null || textField.IsDestroyed)
            return;
        textField.Text = GetTextTimeFormat(ToTimeSpan(_timeLeft), localized);
    }

    /// <summary>Seconds to a time span, rounded to the millisecond; a countdown past zero shows zero.</summary>
    public static TimeSpan ToTimeSpan(double seconds)
    {
        if (double.IsNaN(seconds) || seconds <= 0)
            return TimeSpan.Zero;
        // A far-future end (or an endless one) shows the longest span instead of overflowing.
        return seconds >= MaxShownSeconds ? TimeSpan.FromSeconds(MaxShownSeconds) : TimeSpan.FromMilliseconds(Math.Round(seconds * 1000));
    }

    private const double MaxShownSeconds = 9_999_999_999d;

    public static string GetTextTimeFormat(TimeSpan ts, bool localized)
    {
        var culture = CultureInfo.InvariantCulture;
        var days = ts.Days;
        var hours = ts.Hours;
        if (days == 0 && hours == 0)
            return ts.ToString(FORMAT_MINS, culture);
        if (!localized)
        {
            // Days keep at least two digits; a hundred days and more show all of theirs.
            return days.ToString("00", culture) + ":" + ts.ToString(@"hh\:mm\:ss", culture);
        }

        if (days >= 2)
            return string.Format(culture, "{0} {1}", days, LocaleManager.GetString(TIME_DAYS + PluralForm(days)));
        if (days == 1)
            return string.Format(culture, "{0} {1} {2} {3}", days, LocaleManager.GetString(DAYS), hours, LocaleManager.GetString(HOURS));
        return string.Format(culture, "{0} {1}", hours, LocaleManager.GetString(TIME_HOURS + PluralForm(hours)));
    }

    /// <summary>Russian-style plural form: 1 for 1, 21; 2 for 2-4, 22-24; 3 otherwise.</summary>
    public static int PluralForm(int n)
    {
        n = Math.Abs(n);
        var mod10 = n % 10;
        var mod100 = n % 100;
        if (mod10 == 1 && mod100 != 11)
            return 1;
        if (mod10 is >= 2 and <= 4 && mod100 is < 10 or > 20)
            return 2;
        return 3;
    }

    public void Dispose()
    {
        var cts = _cancellationTokenSource;
        if (cts == null)
            return;
        _cancellationTokenSource = null;
        cts.Cancel();
        cts.Dispose();
        StopLabelWatch();
        _timerTexts.Clear();
        _endCallbacks.Clear();
    }

    // The labels are checked once per frame by one loop step of this timer (an await per frame and
    // timer would allocate every frame): plain labels are rewritten when the seconds change, localised
    // ones when the shown unit changes or the player switches language.
    private FrameStep? _labelStep;
    private int _plainSeconds;
    private int _localizedHours;
    private int _localizedSeconds;
    private string _locale = "";
    private bool _labelsStarted;

    private void StartLabelWatch(EngineHost host)
    {
        var start = ToTimeSpan(_timeLeft);
        _plainSeconds = start.Seconds;
        _localizedHours = start.Hours;
        _localizedSeconds = start.Seconds;
        _locale = StoredLocale(host);
        _labelsStarted = false;
        _labelStep = new FrameStep(typeof(Timer), CheckLabels);
        host.Loop.AddStep(_labelStep);
    }

    private void StopLabelWatch()
    {
        if (_labelStep != null && _host != null) _host.Loop.RemoveStep(_labelStep);
        _labelStep = null;
    }

    private void CheckLabels()
    {
        var host = _host;
        if (host == null || _cancellationTokenSource == null)
        {
            StopLabelWatch();
            return;
        }

        // Like a wait for the next frame: the frame that started the timer does not count.
        if (!_labelsStarted)
        {
            _labelsStarted = true;
            return;
        }

        var now = ToTimeSpan(_timeLeft);
        if (now.Seconds != _plainSeconds)
        {
            _plainSeconds = now.Seconds;
            RewriteLabels(localized: false);
        }

        var nowLocale = StoredLocale(host);
        var longRun = now.Days > 0 || now.Hours > 0;
        var changed = (longRun && now.Hours >= 1 && now.Hours != _localizedHours)
            || (!longRun && now.Seconds != _localizedSeconds)
            || !string.Equals(nowLocale, _locale, StringComparison.Ordinal);
        if (!changed)
            return;
        _localizedHours = now.Hours;
        _localizedSeconds = now.Seconds;
        _locale = nowLocale;
        RewriteLabels(localized: true);
    }

    private void RewriteLabels(bool localized)
    {
        for (var i = 0; i < _timerTexts.Count; i++)
        {
            var text = _timerTexts[i];
            if (text.IsLocalized == localized)
                UpdateTextField(text.Text, localized);
        }
    }

    private static string StoredLocale(EngineHost host) => host.Preferences.GetString(Prefs.LOCALE);

    /// <summary>One bound label with its format and its own end callback.</summary>
    public sealed class TextTimer(Label text, bool isLocalized, Action? endCallback)
    {
        private readonly Label _text = text;
        private readonly bool _isLocalized = isLocalized;
        private readonly Action? _endCallback = endCallback;

        public Label Text => _text;

        public bool IsLocalized => _isLocalized;

        public void Invoke() => TimersController.Invoke(_endCallback);
    }

    // The countdown stands still while the application is paused, as it would with no frames at all.
    private sealed class PauseAwareStopwatch(EngineHost host) : FrameRateDrivenStopwatch(host, true)
    {
        protected override void OnLoopSystemUpdate()
        {
            if (Host.IsPaused)
                return;
            base.OnLoopSystemUpdate();
        }
    }
}
