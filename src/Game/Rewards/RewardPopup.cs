using Game.Shell.Popups;

namespace Game.Rewards;

/// <summary>A reward window of one view type, built in code: it shows without loading a template first.</summary>
public abstract class RewardPopup<TView> : AddressablePopup<TView> where TView : PopupView
{
    public override bool NeedLoadBeforeShowing => false;
}
