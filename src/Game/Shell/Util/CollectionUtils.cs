namespace Game.Shell.Util;

public static class CollectionUtils
{
    /// <summary>Forward Fisher-Yates shuffle in place; the callback, when given, receives each drawn index.</summary>
    public static void Shuffle<T>(IList<T> list, Action<int>? onIterationEndCallback)
    {
        var n = list.Count;
        var random = new Random();
        for (var i = 0; i < n; i++)
        {
            var j = random.Next(i, n);
            (list[i], list[j]) = (list[j], list[i]);
            onIterationEndCallback?.Invoke(j);
        }
    }
}
