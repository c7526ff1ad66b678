using Backend.Client;
using Engine;
using Engine.Scenes;
using Framework;
using Microsoft.Extensions.Logging;

namespace Backend.Client.Platform;

/// <summary>The settings the publisher portal's SDK reads, filled in by the game.</summary>
public static class RizozaSettings
{
    public static string Environment { get; set; } = "PRODUCTION";
    public static string TitleId { get; set; } = "wisp-revel";
    public static string AndroidPackageName { get; set; } = "com.corvane.wisp.revel";
    public static int RuntimeVersionCode { get; set; } = 1;

    /// <summary>The portal's login result.</summary>
    public static event Action<bool>? Login;

    internal static void RaiseLogin(bool success) => Login?.Invoke(success);
}

/// <summary>The raw result of the portal's game handshake: an HTTP status and the message text.</summary>
public readonly record struct RizozaRawResult(long ResponseCode, string? Message);

/// <summary>The handshake's answer, matched to the JSON keys of the same names.</summary>
public sealed class HandshakeResponse
{
    public string? errorCode { get; set; }
    public string? token { get; set; }

    /// <summary>None when the text is not such a JSON object.</summary>
    public static HandshakeResponse? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        TavrixObject? parsed;
        try
        {
            parsed = TavrixObject.FromJSONString(text);
        }
        catch (Exception)
        {
            return null;
        }
        if (parsed == null) return null;
        return new HandshakeResponse
        {
            errorCode = parsed["errorCode"] as string,
            token = parsed["token"] as string,
        };
    }
}

/// <summary>
/// A stand-in for the publisher portal's SDK: a configurable current user and a game handshake
/// sent to <see cref="HandshakeUrl"/> (the local backend answers it).
/// </summary>
public static class RizozaSdk
{
    public static long CurrentUserId { get; set; }

    /// <summary>Where the handshake goes (the local backend by default); none makes every handshake fail.</summary>
    public static Uri? HandshakeUrl { get; set; } = DefaultHandshakeUrl;

    public static Uri DefaultHandshakeUrl => new($"http://127.0.0.1:{TavrixBuildSettings.LoopbackHttpPort}/rizoza/handshake");

    public static TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>Logs the configured user in (the stand-in has nothing to ask).</summary>
    public static void LogIn(long userId)
    {
        CurrentUserId = userId;
        RizozaSettings.RaiseLogin(userId != 0);
    }

    /// <summary>Starts the handshake; the result comes back once on the main thread.</summary>
    public static void GameHandshake(RizozaMono host, Action<RizozaRawResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        _ = host;
        var url = HandshakeUrl;
        var userId = CurrentUserId;
        AlterTask.RunAndForget(async () =>
        {
            RizozaRawResult result;
            if (url == null || userId == 0)
            {
                result = new RizozaRawResult(400, null);
            }
            else
            {
                try
                {
                    var client = TavrixServices.HttpClientFactory.CreateHttpClient();
                    using var release = client as IDisposable;
                    using var body = new TavrixObject { ["titleId"] = RizozaSettings.TitleId, ["userId"] = userId };
                    using var response = await client.PostJson(url, body.ToJSONString(), HandshakeTimeout).ConfigureAwait(false);
                    result = new RizozaRawResult(response.ResponseCode, response.IsSuccess ? await response.GetStringContentAsync().ConfigureAwait(false) : null);
                }
                catch (Exception e)
                {
                    TavrixServices.LogService.GetLogger("RizozaSdk").LogWarning("[RizozaSdk] handshake failed: {0}", LogUtil.GetReducedException(e));
                    result = new RizozaRawResult(400, null);
                }
            }
            TavrixServices.MainThreadRunner.RunInMainThread(() => onResult(result));
        });
    }
}

/// <summary>The scene component that hosts one portal handshake; its object survives scene loads.</summary>
public sealed class RizozaMono : Component
{
    public const string ObjectName = "RizozaHandshakeMono";

    /// <summary>A host on a new surviving object; without a running engine, a host with no object.</summary>
    public static RizozaMono Create()
    {
        var host = EngineHost.Current;
        if (host == null || !host.MainThread.IsMainThread) return new RizozaMono();
        var sceneObject = host.Scenes.CreateObject(ObjectName);
        sceneObject.SurviveSceneChanges();
        return sceneObject.AddComponent<RizozaMono>();
    }

    public void DestroyHost()
    {
        var sceneObject = Owner;
        if (sceneObject is { IsDestroyed: false }) sceneObject.Destroy();
    }
}
