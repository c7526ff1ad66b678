using Backend.Client;
using Microsoft.Extensions.Logging;

namespace Game.Services.Platform;

/// <summary>The web build's id: a random GUID made once and kept.</summary>
public sealed class WebGLIdFetcher : AuthIdFetcher
{
    private readonly ILogger _logger = TavrixServices.IsInitialized ? TavrixServices.LogService.GetLogger("WebGLIdFetcher") : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public override void Fetch(bool waitInitialization, Action<string>? callback)
    {
        if (Value.Length == 0) Value = Guid.NewGuid().ToString();
        callback?.Invoke(Value);
    }

    public void SetValue(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Value = "";
            _logger.LogTrace("[WebGLIdFetcher] Value isn't valid");
            return;
        }
        Value = value;
        _logger.LogTrace("[WebGLIdFetcher] Value = " + value);
    }
}

/// <summary>The desktop store's user id; the store SDK is absent in this build, so it stays empty.</summary>
public sealed class SteamIdFetcher : AuthIdFetcher
{
    public const int INITIALIZATION_DELAY = 100;

    private readonly ILogger _logger = TavrixServices.IsInitialized ? TavrixServices.LogService.GetLogger("SteamIdFetcher") : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public override void Fetch(bool waitInitialization, Action<string>? callback) => callback?.Invoke(Value);

    public void SetId()
    {
    }

    public void SetValue(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Value = "";
            _logger.LogTrace("[SteamIdFetcher] Value isn't valid");
            return;
        }
        Value = value;
        _logger.LogTrace("[SteamIdFetcher] Value = " + value);
    }
}

public sealed class WebGLBinding(TavrixCommunicator? communicator, AuthSubsystem authSubsystem, TavrixConfig config)
    : AuthBinding<WebGLIdFetcher>(PROVIDER_ID, communicator, authSubsystem, config)
{
    public const string PROVIDER_ID = "dvid";
}

/// <summary>The desktop store's account binding. Without the store SDK there is no login ticket, so linking answers "wrongToken".</summary>
public sealed class SteamBinding(TavrixCommunicator? communicator, AuthSubsystem authSubsystem, TavrixConfig config)
    : AuthBinding<SteamIdFetcher>(PROVIDER_ID, communicator, authSubsystem, config)
{
    public const string PROVIDER_ID = "stem";

    public override string GetAuthToken() => "";

    public void Connect(AuthBinding binding, Action<string>? callback)
    {
        if (binding is SteamBinding)
        {
            callback?.Invoke("paramsWrong");
            return;
        }
        // A store build sends "auth.connect" with the store's ticket here; this build has none.
        callback?.Invoke("wrongToken");
    }
}
