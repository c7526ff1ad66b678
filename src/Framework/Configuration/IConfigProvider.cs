namespace Framework.Configuration;

/// <summary>A source of remote configuration values for <see cref="Config"/>.</summary>
public interface IConfigProvider
{
    bool Initialized { get; }

    /// <summary>False when fetching is impossible; the store then keeps its local values.</summary>
    bool Available { get; }

    void Initialize(Action? callback);

    /// <summary>Calls <paramref name="callback"/> exactly once: true on success.</summary>
    void Fetch(Action<bool> callback);

    IDictionary<string, object?>? GetConfig();

    T GetConfigValue<T>(string key, T defaultValue);
}

/// <summary>A provider that sends extra request parameters with its fetches.</summary>
public interface IConfigProviderWithParams : IConfigProvider
{
    IDictionary<string, object?>? AdditionalParams { get; }

    void SaveAdditionalParams(IDictionary<string, string>? parameters);

    /// <summary>Forgets the fetched values so that the next fetch asks again.</summary>
    void Reset();
}
