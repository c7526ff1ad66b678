/*
 * Drives one provider fetch by polling flags instead of awaiting the provider. Fetch starts a
 * background task that waits for initialisation, asks for the values and reports through two
 * callbacks; BypassFetching sets a flag that ends those waits early.
 */
using Engine;

namespace Framework.Configuration;

/// <summary>Runs the store's one fetch; the time-out ends its waits through <see cref="BypassFetching"/>.</summary>
public sealed class ConfigProviderController
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(20);

    private readonly IConfigProvider _configProvider;
    private readonly EngineHost? _host;
    /// <summary>
    /// Volatile because it may be set from another thread than the polling one. It is never
    /// cleared.
    /// </summary>
    private volatile bool _bypassFetching;

    public ConfigProviderController(IConfigProvider provider, EngineHost? host = null)
    {
        _configProvider = provider;
        _host = host;
        provider.Initialize(null);
    }

    public bool Bypassed => _bypassFetching;

    public void BypassFetching() => _bypassFetching = true;

    public void Fetch(Action fetchedCallback, Action<bool> stoppedCallback) => FetchAsync(fetchedCallback, stoppedCallback).Forget();

    private async Task FetchAsync(Action fetchedCallback, Action<bool> stoppedCallback)
    {
        Action<bool>? stopped = stoppedCallback;
        await WaitUntil(() => _configProvider.Initialized || _bypassFetching);
        if (!_configProvider.Initialized)
        {
            stopped(false);
            // Clearing the local keeps the stopped callback to one call. The wait for
            // initialisation then goes on without limit.
            stopped = null;
            await WaitUntil(() => _configProvider.Initialized);
        }
        if (!_configProvider.Available)
        {
            stopped?.Invoke(false);
            return;
        }
        var success = false;
        var finished = false;
        _configProvider.Fetch(result =>
        {
            // The result must be stored before the flag, so that whoever sees finished also sees
            // success.
            success = result;
            Volatile.Write(ref finished, true);
        });
        await WaitUntil(() => Volatile.Read(ref finished) || _bypassFetching);
        // A fetch that ends after the wait changes nothing here; its values stay with the provider.
        var fetched = Volatile.Read(ref finished) && success;
        if (fetched) fetchedCallback();
        stopped?.Invoke(fetched);
    }

    private async Task WaitUntil(Func<bool> condition)
    {
        while (!condition())
        {
            // Looked up each round, so a wait switches to the host's delay once a host exists.
            var host = _host ?? EngineHost.Current;
            if (host != null) await host.Tasks.Delay(PollInterval);
            else await Task.Delay(PollInterval);
        }
    }
}
