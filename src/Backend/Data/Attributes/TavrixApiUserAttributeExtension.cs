namespace Backend.Data;

/// <summary>Steps a writable whole-number attribute up or down; the new value goes out like any other local set.</summary>
public static class TavrixApiUserAttributeExtension
{
    /// <summary>Sets the attribute to its value plus <paramref name="amount"/> (saturating at the integer range).</summary>
    public static void Increase(this TavrixApiUserAttribute<int> attribute, int amount) =>
        attribute.SetValue((int)Math.Clamp((long)attribute.GetValue() + amount, int.MinValue, int.MaxValue));

    /// <summary>Sets the attribute to its value minus <paramref name="amount"/> (saturating at the integer range).</summary>
    public static void Decrease(this TavrixApiUserAttribute<int> attribute, int amount) =>
        attribute.SetValue((int)Math.Clamp((long)attribute.GetValue() - amount, int.MinValue, int.MaxValue));
}
