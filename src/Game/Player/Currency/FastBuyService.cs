using Engine.Scenes;
using Engine.UI;
using Game.Player.Data;
using Game.Shell.Startup;

namespace Game.Player.Currency;

/// <summary>
/// The game scene's local copy of the balance, spent at once without waiting for the backend, and the
/// quick coin button shown while that copy is low. The backend's attribute stays the balance of record.
/// </summary>
public sealed class FastBuyService : IDisposable
{
    private readonly IEconomyUserData _userData;
    private readonly AppConfig _appConfig;
    private FastBuyView? _view;

    public FastBuyService(IEconomyUserData userData, AppConfig appConfig)
    {
        _userData = userData;
        _appConfig = appConfig;
        EconomyPrefs.EnsureKeys();
    }

    public int LocalCoinsCount { get; private set; }

    public void Construct(FastBuyView fastBuyView) => _view = fastBuyView;

    /// <summary>Copies the balance of record; the game calls it at the start of every round.</summary>
    public void Init()
    {
        LocalCoinsCount = _userData.Coins;
        ShowLocalCoins();
    }

    public void ReduceLocalCoinsCount(int count)
    {
        LocalCoinsCount -= count;
        ShowLocalCoins();
    }

    // The game's coin widget shows the copy being spent, so a hint or a paid miss takes its price off at once.
    private void ShowLocalCoins()
    {
        if (_view?.currencyText is { } text) text.Text = LocalCoinsCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void CheckLocalCoinsForFastBuy()
    {
        if (_appConfig.GetAbFastBuy() != 1 || EconomyPrefs.GetInt(Prefs.TUTORIAL) != 4)
            return;
        var button = _view?.fastBuyButton;
        if (LocalCoinsCount <= _appConfig.GetFastbuyMaxCoins())
            button?.SetActive(true);
        else if (button is { ActiveSelf: true })
            button.SetActive(false);
    }

    public void Dispose()
    {
    }
}
