/*
 * Keeps player statistics as integers in memory, and holds two helpers: one maps language names to
 * codes, the other flips image rows. The statistics build on each other: IntStat stores the value,
 * SteamIntStat also logs it, and SteamLimitedIntStat stops accepting values at a maximum and
 * raises an event. Increase and AddValue both go through the virtual SetValue, so overriding that
 * one method changes every way of updating a statistic.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Services.Platform;

// The desktop store's player statistics. The store SDK is not in this build: setting a statistic only logs it.

public interface IStat<T>
{
    string Key { get; }

    T Value { get; }

    void SetValue(T value);
}

public interface INumberStat<T> : IStat<T>
{
    void AddValue(T value);
}

public interface IIntStat : INumberStat<int>
{
    void Increase();
}

public interface ILimitedStat<T> : IStat<T>
{
    event Action<string>? ReachedLimitEvent;

    T MaxValue { get; }

    bool CheckIsMax();
}

public interface ILimitedIntStat : ILimitedStat<int>, IIntStat
{
}

public class KeyObject(string key)
{
    public string Key { get; } = key;
}

public class IntStat(string key, int value) : KeyObject(key), IIntStat
{
    public int Value { get; protected set; } = value;

    public void Increase() => SetValue(Value + 1);

    public void AddValue(int value) => SetValue(Value + value);

    public virtual void SetValue(int value) => Value = value;
}

public class SteamIntStat(string key, int value) : IntStat(key, value)
{
    /// <summary>
    /// Shared by every statistic, the limited ones included; log lines are dropped until a real
    /// logger is set.
    /// </summary>
    public static ILogger Logger { get; set; } = NullLogger.Instance;

    public override void SetValue(int value)
    {
        Value = value;
        SetStat();
    }

    protected void SetStat() => Logger.LogInformation("<color=blue>[SteamIntStat]</color> Set stat: \"{0}\", {1}", Key, Value.ToString(CultureInfo.InvariantCulture));
}

public sealed class SteamLimitedIntStat(string key, int maxValue, int value) : SteamIntStat(key, value), ILimitedIntStat
{
    /// <summary>
    /// Carries the statistic's key. It fires at most once per instance, and not at all when the
    /// starting value is already at the maximum.
    /// </summary>
    public event Action<string>? ReachedLimitEvent;

    public int MaxValue { get; } = maxValue;

    public bool CheckIsMax() => Value >= MaxValue;

    public override void SetValue(int value)
    {
        // Tests the old value, so a statistic at its maximum is frozen, even against a lower
        // value.
        if (Value >= MaxValue) return;
        Value = value;
        SetStat();
        // The value is not clamped: with a maximum of 10 and a value of 9, AddValue(5) stores and
        // logs 14, then raises the event.
        if (Value >= MaxValue) ReachedLimitEvent?.Invoke(Key);
    }
}

/// <summary>The store's language names as ISO 639-1 codes; anything unknown is English.</summary>
public static class SteamLanguageConverter
{
    private static readonly Dictionary<string, string> s_codes = new(StringComparer.Ordinal)
    {
        ["english"] = "en", ["russian"] = "ru", ["german"] = "de", ["french"] = "fr", ["spanish"] = "es", ["japanese"] = "ja", ["chinese"] = "zh",
        ["korean"] = "ko", ["portuguese"] = "pt", ["polish"] = "pl", ["thai"] = "th", ["turkish"] = "tr", ["dutch"] = "nl", ["swedish"] = "sv",
        ["norwegian"] = "no", ["finnish"] = "fi", ["danish"] = "da", ["czech"] = "cs", ["hungarian"] = "hu", ["romanian"] = "ro", ["bulgarian"] = "bg",
        ["greek"] = "el", ["ukrainian"] = "uk", ["italian"] = "it",
    };

    /// <summary>
    /// The lookup is case-sensitive: "german" gives "de", but "German" falls back to "en".
    /// </summary>
    public static string GetLanguageCode(string? language) =>
        !string.IsNullOrEmpty(language) && s_codes.TryGetValue(language, out var code) ? code : s_codes["english"];
}

public static class TextureUtils
{
    public const int BYTES_COUNT_IN_ROW = 4;

    /// <summary>The image's rows in reverse order: the first source row becomes the last.</summary>
    public static byte[] FlipTextureBytesVertically(int width, int height, byte[] rawImageData)
    {
        ArgumentNullException.ThrowIfNull(rawImageData);
        var row = width * BYTES_COUNT_IN_ROW;
        if (width < 0 || height < 0 || (long)row * height > rawImageData.Length) throw new ArgumentException("The image is smaller than its size says.", nameof(rawImageData));
        var result = new byte[rawImageData.Length];
        // With height 3, row 0 goes to row 2, row 1 stays and row 2 goes to row 0. Bytes beyond
        // width * 4 * height stay zero in the result.
        for (var y = 0; y < height; y++) Buffer.BlockCopy(rawImageData, y * row, result, (height - 1 - y) * row, row);
        return result;
    }
}
