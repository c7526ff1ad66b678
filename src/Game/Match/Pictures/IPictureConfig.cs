using Game.Api;
using Game.Shell.Startup;

namespace Game.Match.Pictures;

/// <summary>The remote configuration and backend variables that steer which pictures are fetched, and from where.</summary>
public interface IPictureConfig
{
    int GetAbFakeMode();

    int GetAbHardImages();

    /// <summary>JSON array of content-network base addresses, each ending with "/".</summary>
    string GetUrlBalanceNew();

    int FakeModeXORValue { get; }

    int FakeModeLevelMin { get; }
}

/// <summary>The picture settings from the app configuration and the backend's variables module.</summary>
public sealed class AppPictureConfig(AppConfig appConfig, ITavrixContextHolder holder) : IPictureConfig
{
    public int GetAbFakeMode() => appConfig.GetAbFakeMode();

    public int GetAbHardImages() => appConfig.GetAbHardImages();

    public string GetUrlBalanceNew() => appConfig.GetUrlBalanceNew();

    public int FakeModeXORValue => holder.TryGetContext(out var context) ? context!.Api.Vars.fakeModeXORValue : 0;

    public int FakeModeLevelMin => holder.TryGetContext(out var context) ? context!.Api.Vars.fakeModeLevelMin : 0;
}
