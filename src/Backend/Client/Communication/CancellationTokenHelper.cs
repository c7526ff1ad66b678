namespace Backend.Client;

public static class CancellationTokenHelper
{
    /// <summary>Clears the variable first, then cancels (when asked) and disposes the source it held.</summary>
    public static void Dispose(ref CancellationTokenSource? source, bool cancel)
    {
        var taken = source;
        source = null;
        if (taken is null)
        {
            return;
        }

        try
        {
            if (cancel)
            {
                taken.Cancel();
            }
        }
        finally
        {
            taken.Dispose();
        }
    }

    public static void CancelAndDispose(ref CancellationTokenSource? source) => Dispose(ref source, true);
}
