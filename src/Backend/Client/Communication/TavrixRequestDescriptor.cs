namespace Backend.Client;

/// <summary>
/// A read type whose identical pending copies share one answer: a message type and, optionally,
/// keys and values the body must hold ({"actionID": "champ.get"} for one "action.run" verb).
/// </summary>
public sealed class TavrixRequestDescriptor : IEquatable<TavrixRequestDescriptor>
{
    public TavrixRequestDescriptor(string messageType, TavrixObject? data = null)
    {
        MessageType = messageType ?? "";
        Data = data;
    }

    public string MessageType { get; }

    public TavrixObject? Data { get; }

    /// <summary>
    /// Merge only with a pending copy of the same body, not with any body that holds this one: for reads whose
    /// extra keys ask for something else (a board's previous week, another window).
    /// </summary>
    public bool SameBodyOnly { get; init; }

    public static implicit operator TavrixRequestDescriptor(string messageType) => new(messageType);

    public bool Equals(TavrixRequestDescriptor? other) =>
        other is not null
        && string.Equals(MessageType, other.MessageType, StringComparison.Ordinal)
        && (Data == null ? other.Data == null : other.Data != null && TavrixObject.ContentEquals(Data, other.Data));

    public override bool Equals(object? obj) => obj is TavrixRequestDescriptor other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(MessageType);

    public override string ToString() => Data == null ? MessageType : MessageType + " " + TavrixLogText.ToMaskedJson(Data);

    /// <summary>True when a request of this type with this body matches the descriptor.</summary>
    internal bool Matches(string messageType, TavrixObject? body) =>
        string.Equals(MessageType, messageType, StringComparison.Ordinal)
        && (Data == null || body == null || RequestBodies.Contains(body, Data));
}

internal static class RequestBodies
{
    /// <summary>Every key of <paramref name="part"/> is in <paramref name="whole"/> with an equal value (text, numbers and booleans by value).</summary>
    /// <summary>Keys the client writes into a body as it sends it.</summary>
    public static readonly string[] ClientAddedKeys = ["debugID", "ckey"];

    public static bool Contains(TavrixObject? whole, TavrixObject? part) => Contains(whole, part, []);

    /// <summary>As <see cref="Contains(TavrixObject?, TavrixObject?)"/>, with the <paramref name="ignored"/> keys of the part left out.</summary>
    public static bool Contains(TavrixObject? whole, TavrixObject? part, string[] ignored)
    {
        if (part == null || part.Count == 0) return true;
        if (whole == null) return false;
        foreach (var (key, value) in part)
        {
            if (Array.IndexOf(ignored, key) >= 0) continue;
            if (!whole.TryGetValue(key, out object? other)) return false;
            if (!SameValue(value, other)) return false;
        }
        return true;
    }

    private static bool SameValue(object? x, object? y)
    {
        if (ReferenceEquals(x, y)) return true;
        if (x is null || y is null || x.GetType() != y.GetType()) return false;
        return x is string || x.GetType().IsPrimitive || x is decimal || x is Enum ? x.Equals(y) : false;
    }
}
