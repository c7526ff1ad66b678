using Engine.Scenes;
using Engine.UI;
using Game.Player.Currency;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Startup;

namespace Game.Player.PiggyBank;

/// <summary>The lobby side of the piggy bank: its widget's buttons open the popup. It sends nothing about the moneybox.</summary>
public sealed class PiggyBankService(AppConfig appConfig, IEconomyUserData userDataService, GameStateService gameStateService, IPopupFactoryService popupFactory)
    : IDisposable
{
    private PiggyBankView? _view;
    private ILobbyCoinsView? _lobbyView;
    private object? _mapView;

    public AppConfig AppConfig => appConfig;
    public IEconomyUserData UserData => userDataService;
    public GameStateService GameState => gameStateService;

    public void Construct(PiggyBankView piggyBankView, ILobbyCoinsView? lobbyView, object? mapView)
    {
        _view = piggyBankView;
        _lobbyView = lobbyView;
        _mapView = mapView;
        // A switched-off piggy bank has no widget on the map.
        piggyBankView.Owner.SetActive(appConfig.GetPiggyBank() == 1);
        foreach (var button in piggyBankView.PiggyBankBts)
        {
            var sender = button;
            button?.OnPointerDownEvent.Set(() => OnPiggyBankBtClicked(sender));
        }
    }

    public void OnPiggyBankBtClicked(object? sender) => popupFactory.ShowPopup<PiggyBankPopup>(_lobbyView?.MainViewCanvasScaler!);

    public void PiggyBankAnimation(int levelIndex, Action? callback) => callback?.Invoke();

    public void CheckPiggyBank()
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>The lobby map's piggy-bank widget.</summary>
public sealed class PiggyBankView : Component
{
    public Button?[] PiggyBankBts { get; set; } = [];

    /// <summary>The widget on the left under the VIP crown: one button that opens the popup.</summary>
    public static PiggyBankView Build(SceneObject parent)
    {
        var button = Game.Shell.Style.UiFactory.IconButton(parent, "PiggyBank", Game.Shell.Style.IconKind.Coin, 110);
        button.Owner.Rect().Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(40, -350), new System.Numerics.Vector2(110), new System.Numerics.Vector2(0, 1));
        var view = button.Owner.AddComponent<PiggyBankView>();
        view.PiggyBankBts = [button];
        return view;
    }
}
