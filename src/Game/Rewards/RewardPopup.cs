using Game.Shell.Popups;

namespace Game.Rewards;

/// <summary>A reward window of one view type, built in code: it shows without loading a template first.</summary>
public abstract class RewardPopup<TView> : AddressablePopup where TView : PopupView
{
    public sealed override Type ViewType => typeof(TView);

    public override bool NeedLoadBeforeShowing => false;
}
