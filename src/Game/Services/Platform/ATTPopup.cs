using Engine.Scenes;
using Engine.UI;

namespace Game.Services.Platform;

/// <summary>The tracking-consent pre-prompt screen: one button that answers it. The desktop asks nothing, so nothing shows it.</summary>
public sealed class ATTPopup : Component
{
    public Button? _button;

    /// <summary>The button's press runs the callback (its earlier presses are dropped); the screen appears.</summary>
    public void Show(Action? callback)
    {
        if (_button != null)
        {
            _button.OnClick.RemoveAllListeners();
            _button.OnClick.AddListener(() => callback?.Invoke());
        }

        Owner.SetActive(true);
    }
}

/// <summary>Shows the tracking-consent pre-prompt.</summary>
public interface IATTPopupService
{
    void ShowPopup(Action? buttonPressedCallback);
}

/// <summary>
/// Holds the pre-prompt screen until the consent answer is settled, then destroys it. The engine's UI system
/// always dispatches input, so no input object of its own is ever needed for the button.
/// </summary>
public sealed class ATTPopupService(ATTPopup? popup) : IATTPopupService, IDisposable
{
    private ATTPopup? _popup = popup;
    private SceneObject? _customEventSystemGameObject;

    public void ShowPopup(Action? buttonPressedCallback) => _popup?.Show(buttonPressedCallback);

    public void Dispose()
    {
        var popup = _popup;
        var input = _customEventSystemGameObject;
        _popup = null;
        _customEventSystemGameObject = null;
        if (input is { IsDestroyed: false })
        {
            input.SetActive(false);
            input.Destroy();
        }

        if (popup is { IsDestroyed: false }) popup.Owner.Destroy();
    }
}
