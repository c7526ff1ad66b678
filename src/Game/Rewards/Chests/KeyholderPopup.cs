using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Screens;
using Game.Shell.Style;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Rewards.Chests;

/// <summary>
/// The episode's key holder: the keys gathered toward the gate. Empty state: the third key has just flown in
/// and closing opens the gate; "Complete": a gate already passed; "NotEnoughKeys": the last level was played
/// without the keys; "Click": a tap on a gate, with the stars still missing.
/// </summary>
public sealed class KeyholderPopup(IRewardsUserData userData, GameStateService gameState) : RewardPanelPopup<KeyholderPopupView>
{
    public const int GATE_STARS = 40;
    public const string CLICK_STRING = "Click";
    public const string COMPLETE_STRING = "Complete";
    public const string NOT_ENOUGH_KEYS_STRING = "NotEnoughKeys";
    public const string SUBTITLE1_STRING = "KEYHOLDER_WINDOW_SUBTITLE1";
    public const string SUBTITLE2_STRING = "KEYHOLDER_WINDOW_SUBTITLE2";
    public const string SUBTITLE4_STRING = "KEYHOLDER_WINDOW_SUBTITLE4";
    public const string ANIMATION_NAME = "KeyholderWindowShow";

    private KeyholderPopupView? _view;

    public int Episode { get; private set; }

    public string State { get; private set; } = "";

    public override void Init(PopupView view, Popup popup, object[]? args)
    {
        base.Init(view, popup, args);
        _view = view as KeyholderPopupView;
        _view?.Init(this, args);
        State = args is { Length: > 0 } && args[0] is string state ? state : "";
        EngineLog.Log("[KeyholderWindowService]: Init " + State);
        InitInternal(State);
        AudioManager.Instance?.PlaySoundEffect(SoundNames.Panel_open);
    }

    public void InitInternal(string state)
    {
        Episode = userData.EpisodeID;
        var view = _view;
        if (string.IsNullOrWhiteSpace(state))
        {
            if (view?.CanvasGroup is { } group) group.Alpha = 0f;
            SetEmptyState();
            return;
        }

        view?.Note?.SetActive(false);
        switch (state)
        {
            case COMPLETE_STRING:
                // This view's keys fill slot by slot, so a passed gate shows all three.
                view?.ShowKeys(2);
                view?.Tip?.Owner.SetActive(false);
                break;
            case NOT_ENOUGH_KEYS_STRING:
                view?.SetTip(LocaleManager.GetString(SUBTITLE4_STRING) + " " + (Episode + 1).ToString(CultureInfo.InvariantCulture));
                gameState.IsPlay = false;
                UpdateKeysState();
                break;
            case CLICK_STRING:
                view?.SetTip(LocaleManager.FormatString(SUBTITLE2_STRING, StarsMissing()));
                UpdateKeysState();
                break;
            default:
                throw new ArgumentException("State can't be " + state, nameof(state));
        }
    }

    /// <summary>Stars the gate still needs: 40 minus the episode's stars.</summary>
    public int StarsMissing() => GATE_STARS - (EpisodeOf(Episode)?.stars ?? 0);

    public void SetEmptyState()
    {
        if (_view is not { } view) return;
        view.IsOpenChestNeedOpen = true;
        view.ShowKeys(2);
        view.SetTip(LocaleManager.GetString(SUBTITLE1_STRING) + " " + Episode.ToString(CultureInfo.InvariantCulture));
        PlayKeyHolderAnimation().Forget();
    }

    /// <summary>Once the popup shows (or is gone), fades the holder in and plays the keys' arrival.</summary>
    public async Task PlayKeyHolderAnimation()
    {
        var view = _view;
        if (view == null) return;
        await view.Host.Tasks.WaitUntil(() => view.IsDestroyed || IsVisible);
        if (view.IsDestroyed) return;
        if (view.CanvasGroup is { } group) group.Alpha = 1f;
        view.Animator?.Play(ANIMATION_NAME);
    }

    public void UpdateKeysState() => _view?.ShowKeys((EpisodeOf(Episode)?.keys ?? 0) - 1);

    private Game.Api.Episode? EpisodeOf(int episode) =>
        userData.Episodes is { } list && episode >= 1 && episode <= list.Count ? list[episode - 1] : null;
}

/// <summary>The key holder's panel: the keys gathered toward the gate, the tip and the note.</summary>
public sealed class KeyholderPopupView : PanelPopupView
{
    public override Type ServiceType => typeof(KeyholderPopup);

    public Button? CloseBt { get; set; }
    public Button? GoOnBt { get; set; }
    public SceneObject?[] Keys { get; set; } = new SceneObject?[3];
    public SceneObject? Note { get; set; }
    public Label? Tip { get; set; }
    public CanvasGroup? CanvasGroup { get; set; }
    public Engine.Animation.Animator? Animator { get; set; }

    /// <summary>Closing must open the gate (the third key has just arrived).</summary>
    public bool IsOpenChestNeedOpen { get; set; }

    protected override IEnumerable<Button?> CloseButtons => [GoOnBt];
    protected override IEnumerable<Button?> OtherButtons => [CloseBt];

    /// <summary>Builds the window under <paramref name="parent"/>, hidden until shown: the three key slots, the tip, the note and go on.</summary>
    public static KeyholderPopupView Build(SceneObject parent)
    {
        var view = BuildPanel<KeyholderPopupView>(parent, "KeyholderPopup", "KEYHOLDER_TITLE", new Vector2(860, 900), out var panel);
        view.CloseBt = UiFactory.CloseButton(panel);
        for (var i = 0; i < 3; i++)
        {
            var slot = UiFactory.RoundedImage(panel, "Slot" + (i + 1), Palette.DarkPanel, 60, new Vector2(200, 200), new Vector2((i - 1) * 230, 140));
            UiFactory.Icon(slot.Owner, IconKind.Lock, 70).Color = new Engine.UI.Color(1, 1, 1, 0.35f);
            var key = UiFactory.Icon(slot.Owner, IconKind.Key, 150);
            view.Keys[i] = key.Owner;
            key.Owner.SetActive(false);
        }

        view.Tip = ScreenFrame.Body(panel, "Tip", "", new Vector2(760, 140), new Vector2(0, -90));
        view.Note = UiFactory.Localize(ScreenFrame.Body(panel, "Note", "", new Vector2(760, 100), new Vector2(0, -200), TextStyles.Small), "KEYHOLDER_NOTE").Owner;
        view.GoOnBt = UiFactory.LocalizedButton(panel, "GoOnButton", "BUTTON_OK", new Vector2(360, 110), new Vector2(0, -330), ButtonKind.Primary);
        view.CanvasGroup = view.Owner.AddComponent<CanvasGroup>();
        var show = new Engine.Animation.AnimatorController();
        show.AddState("Idle", 0f);
        // The keys of the new gate bounce in one after the other.
        show.AddState(KeyholderPopup.ANIMATION_NAME, 0.9f).Sample = (_, t) =>
        {
            for (var i = 0; i < view.Keys.Length; i++)
            {
                if (view.Keys[i] is not { } key) continue;
                var k = Math.Clamp(t * 3f - i, 0f, 1f);
                key.Rect().LocalScale = new Vector2(k <= 0f ? 0f : 1f + 0.3f * MathF.Sin(MathF.PI * k));
            }
        };
        view.Animator = panel.AddComponent<Engine.Animation.Animator>();
        view.Animator.Controller = show;
        return view;
    }

    public override void Init(IPopupService popup, object[]? args)
    {
        base.Init(popup, args);
        CloseBt?.OnPointerDownEvent.Set(OnCloseButtonClick);
        BindClose(HidePopup);
    }

    public void OnCloseButtonClick()
    {
        if (IsOpenChestNeedOpen) EventDispatcher.Dispatch(new KeyHolderCloseEvent());
        HidePopup();
    }

    /// <summary>Shows the keys up to index <paramref name="last"/> (none below 0).</summary>
    public void ShowKeys(int last)
    {
        for (var i = 0; i < Keys.Length; i++) Keys[i]?.SetActive(i <= last);
    }

    public void SetTip(string text)
    {
        if (Tip == null) return;
        Tip.Owner.SetActive(true);
        Tip.Text = text;
    }
}
