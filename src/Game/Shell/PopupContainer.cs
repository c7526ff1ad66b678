using Engine.Scenes;
using Engine.UI;
using Framework.Container;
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

    protected override void Register(IBaseDIService builder)
    {
        var factory = new PopupFactoryService(DIContainer, DIContainer.Resolve<GameStateService>(), DIContainer.Resolve<AddressablesService>());
        builder.RegisterInstance<IPopupFactoryService>(factory);
        PopupTemplates.RegisterConnectionPopups(builder, Host, PopupCanvas);
        Game.Player.EconomyPopups.Register(builder, () => PopupCanvas ?? Host.Scenes.CreateObject("PopupCanvas"));
        RegisterBriefing(builder);
    }

    /// <summary>The round briefing with a plain template until its own screen comes; every part of its view is optional.</summary>
    private void RegisterBriefing(IBaseDIService builder)
    {
        builder.RegisterTransient<Game.Match.Briefing.RoundBriefingPopup>();
        var holder = Host.Scenes.CreateObject("BriefingTemplate");
        holder.SetActive(false);
        holder.SurviveSceneChanges();
        var root = holder.CreateUiChild("RoundBriefingPopup");
        var rt = root.Rect();
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        root.AddComponent<Engine.UI.CanvasGroup>();
        root.AddComponent<Engine.UI.Popup>().PopupName = "RoundBriefingPopup";
        builder.RegisterComponentInTemplateCopy(root.AddComponent<Game.Match.Briefing.RoundBriefingPopupView>(), PopupCanvas);
    }
}
