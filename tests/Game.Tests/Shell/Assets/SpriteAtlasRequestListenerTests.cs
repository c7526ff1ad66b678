/*
 * Checks that a sprite atlas request is held until the internet connection is verified, then
 * loaded once, and that destroying the listener drops it. The constructor replaces the static
 * logger and reachability verifier, and Dispose puts static state back for later tests. Each test
 * creates the listener, posts a request to the main thread and steps frames by hand, changing the
 * verifier's status in between.
 */
using Engine;
using Engine.UI;
using Game.Shell.Assets;
using Game.Tests.Player;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Tests.Shell.Assets;

[Collection(SharedStateCollection.Name)]
public sealed class SpriteAtlasRequestListenerTests : IDisposable
{
    private const string Load = "[SpriteAtlasResolver] LoadRequestedSpriteAtlas ";
    private readonly EngineHost _host = new();
    private readonly CapturingLogger _log;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the verifier that was in
    /// place before the constructor replaces it.
    /// </summary>
    private readonly InternetReachabilityVerifier _savedVerifier = InternetReachabilityVerifier.Instance;

    public SpriteAtlasRequestListenerTests()
    {
        _log = new CapturingLogger(_host);
        Game.Shell.Assets.Addressables.Logger = _log;
        InternetReachabilityVerifier.Instance = new InternetReachabilityVerifier { Status = InternetStatus.Mismatch };
    }

    public void Dispose()
    {
        InternetReachabilityVerifier.Instance = _savedVerifier;
        Game.Shell.Assets.Addressables.Logger = NullLogger.Instance;
        _host.Dispose();
    }

    private SpriteAtlasRequestListener Listener()
    {
        SpriteAtlasRequestListener? listener = null;
        // The component is created on the main thread, so one frame must run before the local is
        // set; returning earlier would hand back null.
        _host.MainThread.Post(() => listener = _host.Scenes.CreateObject("Atlases").AddComponent<SpriteAtlasRequestListener>());
        _host.RunFrame();
        return listener!;
    }

    [Fact]
    public void ARequestWaitsForAVerifiedConnectionThenLoadsOnce()
    {
        Listener();
        _host.MainThread.Post(() => SpriteAtlasManager.Request("icons", _ => { }));
        // Ten frames give a listener that ignored the status time to load, so the empty result
        // below means something.
        for (var i = 0; i < 10; i++) _host.RunFrame();
        Assert.Single(_log.Matching("[SpriteAtlasResolver] OnSpriteAtlasRequested icons"));
        Assert.Empty(_log.Matching(Load));

        // The status changes on the instance already in use, and the waiting request notices it
        // without being made again.
        InternetReachabilityVerifier.Instance.Status = InternetStatus.NetVerified;
        for (var i = 0; i < 10; i++) _host.RunFrame();
        Assert.Single(_log.Matching(Load + "icons"));
        // Without a bundle system the load gives no atlas: logged, and the engine's request stays unanswered.
        Assert.Single(_log.Matching("[SpriteAtlasResolver] Failed load atlas icons"));
    }

    [Fact]
    public void DestroyingTheListenerEndsTheWaitingRequestsWithoutALoad()
    {
        var listener = Listener();
        var answered = false;
        _host.MainThread.Post(() => SpriteAtlasManager.Request("icons", _ => answered = true));
        _host.RunFrame();
        _host.MainThread.Post(() => listener.Owner.Destroy());
        // This frame carries out the destruction before the connection is verified; in the other
        // order the request could load first.
        _host.RunFrame();
        InternetReachabilityVerifier.Instance.Status = InternetStatus.NetVerified;
        for (var i = 0; i < 10; i++) _host.RunFrame();
        Assert.Empty(_log.Matching(Load));
        Assert.False(answered);
        // Request returns false when nobody is subscribed, which shows that the destroyed listener
        // also removed its handler from the static manager.
        Assert.False(SpriteAtlasManager.Request("later", _ => { }));
    }
}
