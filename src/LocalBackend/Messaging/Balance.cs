namespace LocalBackend.Messaging;

/// <summary>Sums of coins and experience: never past the largest 32-bit whole number the protocol carries, never below zero.</summary>
public static class Balance
{
    public static int Add(long current, long amount) => (int)Math.Clamp(current + amount, 0, int.MaxValue);
}
