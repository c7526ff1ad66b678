using Engine.Scenes;
using Framework.Container;
using Game.Player;
using Game.Player.Data;
using Game.Shell.Assets;
using Game.Shell.Popups;

namespace Game.Shell;

/// <summary>
/// The popup factory, built while registering from the container, the game state and the bundle
/// service, and the app-level screens with their code-built view templates.
/// </summary>
public class PopupContainer : RootContainer
{
    /// <summary>Where popup views are placed; the start scene's popup canvas.</summary>
    public SceneObject? PopupCanvas { get; set; }

    private SceneObject Canvas() => PopupCanvas ??= Host.Scenes.CreateObject("PopupCanvas");

    protected override void Register(IBaseDIService builder)
    {
        var factory = new PopupFactoryService(DIContainer, DIContainer.Resolve<GameStateService>(), DIContainer.Resolve<AddressablesService>());
        builder.RegisterInstance<IPopupFactoryService>(factory);
        ShellRegistration.RegisterPopups(builder, Canvas);
        PlayerRegistration.RegisterPopups(builder, Canvas);
        Game.Competitive.CompetitiveRegistration.RegisterPopups(builder, Canvas);
        Game.Rewards.RewardsRegistration.RegisterPopups(builder, Canvas);
        Game.Match.MatchRegistration.RegisterPopups(builder, Canvas);
        Game.Rewards.Housing.HousingRegistration.RegisterPopups(builder, Canvas);
    }
}
