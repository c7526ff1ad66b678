using System.Text;

namespace Game.Shell.Widgets;

/// <summary>Gives every player name shown or sent the same shape: a fixed character set and 20 characters.</summary>
public static class NameVerifier
{
    public const int MaxLength = 20;
    public const string FallbackPrefix = "User";

    /// <summary>The cleaned name, or "User" + <paramref name="id"/> when nothing usable is left.</summary>
    public static string ValidateName(string? name, string? id)
    {
        var fallback = FallbackPrefix + (id ?? "");
        if (string.IsNullOrWhiteSpace(name))
            return fallback;

        var kept = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (IsAllowed(c))
                kept.Append(c);
        }

        // char.IsWhiteSpace counts the no-break space, as the trim must.
        var cleaned = kept.ToString().Trim();
        if (cleaned.Length > MaxLength)
            cleaned = cleaned[..MaxLength];
        return string.IsNullOrWhiteSpace(cleaned) ? fallback : cleaned;
    }

    /// <summary>Printable Latin-1 without the double quote and a few signs, plus the Russian alphabet.</summary>
    public static bool IsAllowed(char c) => c switch
    {
        >= '\u0020' and <= '\u0021' => true,
        >= '\u0023' and <= '\u007E' => true,
        >= '\u00A0' and <= '\u00A3' => true,
        >= '\u00A5' and <= '\u00A9' => true,
        >= '\u00AB' and <= '\u00B1' => true,
        >= '\u00B4' and <= '\u00B8' => true,
        '\u00BB' => true,
        >= '\u00BF' and <= '\u00FF' => true,
        '\u0401' => true,
        >= '\u0410' and <= '\u044F' => true,
        '\u0451' => true,
        _ => false,
    };
}
