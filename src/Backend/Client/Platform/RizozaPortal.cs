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

    /// <summary>The current user's portal nickname, known once <see cref="Initialize"/> has heard the portal; empty before.</summary>
    public static string CurrentUserNickname { get; private set; } = "";

    /// <summary>The portal's user address beside the handshake ("/rizoza/user").</summary>
    private static Uri? UserUrl => HandshakeUrl == null ? null : new Uri(HandshakeUrl, "/rizoza/user");

    /// <summary>The portal's newer-build address beside the handshake ("/rizoza/appUpdate").</summary>
    private static Uri? AppUpdateUrl => HandshakeUrl == null ? null : new Uri(HandshakeUrl, "/rizoza/appUpdate");

    /// <summary>
    /// Starts the SDK: asks the portal for the current user and raises the login event on the main
    /// thread with whether a user is logged in. Without a portal answer, the configured user stays logged in.
    /// </summary>
    public static void Initialize(RizozaMono host)
    {
        _ = host;
        var url = UserUrl;
        var userId = CurrentUserId;
        AlterTask.RunAndForget(async () =>
        {
            var loggedIn = userId != 0;
            if (url != null && loggedIn)
            {
                try
                {
                    var client = TavrixServices.HttpClientFactory.CreateHttpClient();
                    using var release = client as IDisposable;
                    var query = new Uri(url, "?userId=" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    using var response = await client.Get(query, HandshakeTimeout).ConfigureAwait(false);
                    if (response.IsSuccess && TavrixObject.FromJSONString(await response.GetStringContentAsync().ConfigureAwait(false) ?? "", false) is { } answer)
                    {
                        loggedIn = answer["loggedIn"] is true;
                        CurrentUserNickname = answer["nickname"] as string ?? "";
                    }
                }
                catch (Exception e)
                {
                    TavrixServices.LogService.GetLogger("RizozaSdk").LogWarning("[RizozaSdk] user query failed: {0}", LogUtil.GetReducedException(e));
                }
            }
            TavrixServices.MainThreadRunner.RunInMainThread(() => RizozaSettings.RaiseLogin(loggedIn));
        });
    }

    /// <summary>Asks the portal for the newest published build of the package; the raw answer comes back once on the main thread.</summary>
    public static void CheckNewVersion(RizozaMono host, Action<RizozaRawResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        _ = host;
        var url = AppUpdateUrl;
        AlterTask.RunAndForget(async () =>
        {
            RizozaRawResult result;
            if (url == null)
            {
                result = new RizozaRawResult(503, "no portal");
            }
            else
            {
                try
                {
                    var client = TavrixServices.HttpClientFactory.CreateHttpClient();
                    using var release = client as IDisposable;
                    var query = new Uri(url, "?package=" + Uri.EscapeDataString(RizozaSettings.AndroidPackageName));
                    using var response = await client.Get(query, HandshakeTimeout).ConfigureAwait(false);
                    result = new RizozaRawResult(response.ResponseCode, await response.GetStringContentAsync().ConfigureAwait(false));
                }
                catch (Exception e)
                {
                    result = new RizozaRawResult(0, LogUtil.GetReducedException(e));
                }
            }
            TavrixServices.MainThreadRunner.RunInMainThread(() => onResult(result));
        });
    }

    /// <summary>The portal's login page for the installed build, beside the handshake ("/rizoza/login"); none without a portal.</summary>
    public static Uri? LoginPageUrl => HandshakeUrl == null ? null
        : new Uri(HandshakeUrl, "/rizoza/login?package=" + Uri.EscapeDataString(RizozaSettings.AndroidPackageName)
            + "&version=" + RizozaSettings.RuntimeVersionCode.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "&userId=" + CurrentUserId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Opens the portal's login page for the installed build in the system browser; whether a browser took it.</summary>
    public static bool OpenApkLoginPageInBrowser()
    {
        var url = LoginPageUrl;
        if (url == null || EngineHost.Current is not { } host)
        {
            TavrixServices.LogService.GetLogger("RizozaSdk").LogWarning("[RizozaSdk] no portal login page to open");
            return false;
        }
        var opened = host.Application.OpenUrl(url.AbsoluteUri);
        WatchForLogin();
        return opened;
    }

    /// <summary>How often, and how many times, the portal is asked again after its login page was opened.</summary>
    public static TimeSpan LoginWatchInterval { get; set; } = TimeSpan.FromSeconds(2);

    public static int LoginWatchTries { get; set; } = 150;

    private static int s_watching;

    // The page signs the user in outside the game; the portal is asked again until it says so (one watch at a time).
    private static void WatchForLogin()
    {
        var url = UserUrl;
        var userId = CurrentUserId;
        if (url == null || userId == 0 || Interlocked.Exchange(ref s_watching, 1) == 1) return;
        AlterTask.RunAndForget(async () =>
        {
            try
            {
                for (var i = 0; i < LoginWatchTries; i++)
                {
                    await Task.Delay(LoginWatchInterval).ConfigureAwait(false);
                    if (await AskLoggedIn(url, userId).ConfigureAwait(false) == true)
                    {
                        TavrixServices.MainThreadRunner.RunInMainThread(() => RizozaSettings.RaiseLogin(true));
                        return;
                    }
                }
            }
            finally
            {
                Volatile.Write(ref s_watching, 0);
            }
        });
    }

    private static async Task<bool?> AskLoggedIn(Uri url, long userId)
    {
        try
        {
            var client = TavrixServices.HttpClientFactory.CreateHttpClient();
            using var release = client as IDisposable;
            var query = new Uri(url, "?userId=" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var response = await client.Get(query, HandshakeTimeout).ConfigureAwait(false);
            if (!response.IsSuccess || TavrixObject.FromJSONString(await response.GetStringContentAsync().ConfigureAwait(false) ?? "", false) is not { } answer) return null;
            if (answer["nickname"] is string nickname) CurrentUserNickname = nickname;
            return answer["loggedIn"] is true;
        }
        catch (Exception e)
        {
            TavrixServices.LogService.GetLogger("RizozaSdk").LogWarning("[RizozaSdk] user query failed: {0}", LogUtil.GetReducedException(e));
            return null;
        }
    }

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
