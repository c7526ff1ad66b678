namespace Backend.Client;

/// <summary>
/// Shared boxes of small integers: decoded messages are full of counters, flags and indices, and a
/// box is immutable, so one per value is enough.
/// </summary>
internal static class BoxedNumbers
{
    private const int Min = -128;
    private const int Max = 1023;
    private static readonly object[] Ints = CreateInts();

    public static object Int(int value) =>
        (uint)(value - Min) <= Max - Min ? Ints[value - Min] : value;

    private static object[] CreateInts()
    {
        var boxes = new object[Max - Min + 1];
        for (var i = 0; i < boxes.Length; i++)
        {
            boxes[i] = i + Min;
        }

        return boxes;
    }
}
