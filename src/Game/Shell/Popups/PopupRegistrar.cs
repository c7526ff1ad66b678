using Engine.Scenes;
using Framework.Container;

namespace Game.Shell.Popups;

/// <summary>Registers a feature's popups as transient, each with its view built fresh under the popup canvas by the view's own <c>Build</c>.</summary>
public sealed class PopupRegistrar(IBaseDIService builder, Func<SceneObject> popupCanvas)
{
    public void Add<TPopup, TView>(Func<SceneObject, TView> build) where TPopup : class where TView : class
    {
        builder.RegisterTransient<TPopup>();
        builder.RegisterTransient(() => build(popupCanvas()));
    }
}
