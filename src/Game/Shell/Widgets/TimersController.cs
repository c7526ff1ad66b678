using Engine;
using Framework;
using Microsoft.Extensions.Logging;

namespace Game.Shell.Widgets;

/// <summary>
/// Process-wide countdowns keyed by tag. A timer outlives the screen that started it; a later screen
/// finds it again by its tag. Main thread only.
/// </summary>
public static class TimersController
{
    internal const string NoTimerError = "[TimersController]: First create a timer with the same tag";
    private const int MaxRandomTag = 9998;

    private static readonly Dictionary<string, Timer> _timers = new(StringComparer.Ordinal);
    private static ILogger? s_logger;

    internal static ILogger Logger => s_logger ??= EngineLoggerFactory.Default.CreateLogger("TimersController");

    /// <summary>Starts a countdown and returns its tag; a tag that already runs keeps its timer unchanged.</summary>
    public static string StartTimer(string? timerTag, double timeLeft, Action? onTimerEnd = null)
    {
        var tag = ValidateTagName(timerTag);
        if (_timers.ContainsKey(tag))
            return tag;

        var host = RequireHost();
        if (timeLeft > 0)
        {
            var timer = new Timer(tag, timeLeft, onTimerEnd);
            _timers[tag] = timer;
            timer.Run(host).Forget();
        }
        else
        {
            SkipFrameAndInvoke(host, onTimerEnd).Forget();
        }

        return tag;
    }

    /// <summary>Stops and forgets the timer; its end callbacks do not run.</summary>
    public static void RemoveTimer(string timerTag)
    {
        if (timerTag == null || !_timers.Remove(timerTag, out var timer))
            return;
        timer.Dispose();
    }

    /// <summary>Removes the tag's timer only when it is still <paramref name="timer"/>.</summary>
    internal static void RemoveTimer(string timerTag, Timer timer)
    {
        if (_timers.TryGetValue(timerTag, out var registered) && ReferenceEquals(registered, timer))
            _timers.Remove(timerTag);
        timer.Dispose();
    }

    public static double GetTimeLeftByTag(string timerTag) =>
        timerTag != null && _timers.TryGetValue(timerTag, out var timer) ? timer.TimeLeft : 0;

    public static bool IsTimerExist(string timerTag) => timerTag != null && _timers.ContainsKey(timerTag);

    public static void AddOnTimerEndAction(string timerTag, Action onTimerEnd)
    {
        if (timerTag == null || !_timers.TryGetValue(timerTag, out var timer))
        {
            Logger.LogError(NoTimerError);
            return;
        }

        timer.AddEndCallback(onTimerEnd);
    }

    public static void BindTextFieldToTimer(string timerTag, Engine.UI.Label textField, bool localized, Action? onTimerEnd = null)
    {
        if (timerTag == null || !_timers.TryGetValue(timerTag, out var timer))
        {
            Logger.LogError(NoTimerError);
            return;
        }

        timer.BindTextField(textField, localized, onTimerEnd);
    }

    public static void UnbindTextField(string timerTag, Engine.UI.Label textField)
    {
        if (timerTag != null && _timers.TryGetValue(timerTag, out var timer))
            timer.UnbindTextField(textField);
    }

    /// <summary>The tag itself, or a fresh numeric tag (0 to 9998) when it is empty.</summary>
    public static string ValidateTagName(string? timerTag)
    {
        if (!string.IsNullOrEmpty(timerTag))
            return timerTag;
        // Every one of the 9999 numbers in use would never end the draw: fall back to a unique text.
        if (_timers.Count >= MaxRandomTag + 1 && Enumerable.Range(0, MaxRandomTag + 1).All(n => _timers.ContainsKey(n.ToString(System.Globalization.CultureInfo.InvariantCulture))))
            return Guid.NewGuid().ToString("N");
        string tag;
        do
        {
            tag = Random.Shared.Next(0, MaxRandomTag + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        while (_timers.ContainsKey(tag));
        return tag;
    }

    /// <summary>Drops every timer without running callbacks (tests and a full restart).</summary>
    internal static void Clear()
    {
        foreach (var timer in _timers.Values.ToList())
            timer.Dispose();
        _timers.Clear();
    }

    internal static void Invoke(Action? callback)
    {
        if (callback == null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Logger.LogError(e, "[TimersController]: Timer end callback failed");
        }
    }

    private static async Task SkipFrameAndInvoke(EngineHost host, Action? onTimerEnd)
    {
        await host.Tasks.NextFrame();
        Invoke(onTimerEnd);
    }

    private static EngineHost RequireHost() =>
        EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
}
