namespace LocalBackend.Tests.Udp;

/// <summary>
/// Waits of the UDP tests. Each waits for something the endpoint or client is certain to reach; the
/// time given is only a guard against a hang, long enough that a busy machine never meets it.
/// </summary>
internal static class UdpWait
{
    public static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    /// <summary>Waits until <paramref name="reached"/> holds; fails at once when <paramref name="wrong"/> holds first.</summary>
    public static void Until(Func<bool> reached, Func<string> state, Func<bool>? wrong = null)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!reached())
        {
            if (wrong?.Invoke() == true) Assert.Fail("went wrong: " + state());
            if (guard.Elapsed > HangGuard) Assert.Fail("hung: " + state());
            spin.SpinOnce(sleep1Threshold: 20);
        }
    }
}
