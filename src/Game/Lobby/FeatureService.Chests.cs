using System.Globalization;
using Backend.Data;
using Engine.Logging;
using Engine.UI;
using Framework;
using Game.Player.Data;
using Game.Rewards.Chests;
using Game.Shell.Util;
using Game.Shell.Widgets;

namespace Game.Lobby;

// The mystic and winner chest buttons: their counters, their state and their countdowns.
public sealed partial class FeatureService
{
    public const string MysticChestTimer = TimerTags.MYSTIC_CHEST;
    public const string WinnerChestTimer = TimerTags.WINNER_CHEST;
    public const string GeneralStage = "General";
    public const string CountdownStage = "Countdown";
    /// <summary>Countdowns this short are left to end on the backend instead of being shown.</summary>
    public const int MinShownCountdownSeconds = 5;

    /// <summary>
    /// The chest's state value from its node name, the count gathered toward it and the count it needs:
    /// 1 gathering, 2 full, 3 counting down to the next chest; 0 for a node of another stage.
    /// </summary>
    public static int ChestProgress(string chest, string? nodeName, int count, int target)
    {
        if (nodeName == chest + " " + GeneralStage) return count >= target ? 2 : 1;
        return nodeName == chest + " " + CountdownStage ? 3 : 0;
    }

    public void OnMysticChestButton()
    {
        if (_featureView is not { IsMysticChestButtonLocked: false }) return;
        _popupFactoryService.ShowPopup<MysticChestPopup>(null!, _lobbyView?.MainViewCanvasScaler!);
    }

    public void OnWinnerChestButton()
    {
        if (_featureView is not { IsWinnerChestButtonLocked: false }) return;
        _popupFactoryService.ShowPopup<WinnerChestPopup>(_lobbyView?.MainViewCanvasScaler!);
    }

    private void OnGetAllAttributes(GetAllAttributesEvent e)
    {
        OnMysticChestKeyAttribute();
        OnWinnerChestAttribute();
        if (Attributes is not null)
            KeepHouseStartValues(() => _userDataService.HouseCurrentLocation, v => _userDataService.HouseCurrentLocation = v,
                () => _userDataService.HouseLevel, v => _userDataService.HouseLevel = v);
        HousingUserProperties();
    }

    private Game.Api.UserAttributes? Attributes => Context?.Api.UserAttr.UserAttributes;

    /// <summary>
    /// A house is shown from its first location and level: a location of 0 is written back to the backend as 1;
    /// the backend owns the level, so a level of 0 reads as 1 here only.
    /// </summary>
    internal static void KeepHouseStartValues(Func<int> location, Action<int> setLocation, Func<int> level, Action<int> setLevel)
    {
        if (location() == 0) setLocation(1);
        if (level() == 0) setLevel(1);
    }

    private void HousingUserProperties()
    {
        if (Attributes is null) return;
        var u = _userDataService;
        var properties = Game.Rewards.Housing.HousingRules.UserProperties(u.HouseCurrentLocation, u.HouseLevel, u.HouseMoney,
            u.HousePoints, u.HouseObjectsOwned?.Count ?? 0, Context?.Tables.HouseLevels.Items.Count ?? 0);
        foreach (var (name, value) in properties) _analyticsService.SetUserProperty(name, value);
    }

    private void OnMysticChestKeyAttribute()
    {
        if (_featureView?.MysticChestText is { IsDestroyed: false } text) text.Text = _userDataService.MysticChestKey.ToString(CultureInfo.InvariantCulture);
    }

    private void OnWinnerChestAttribute()
    {
        if (_featureView?.WinnerChestText is { IsDestroyed: false } text) text.Text = _userDataService.WinnerChest.ToString(CultureInfo.InvariantCulture);
    }

    public void CheckMysticChest()
    {
        if (_featureView is not { } view) return;
        var locked = CheckChest("MysticChest", "mysticChest_stringid", _appConfig.GetMysticChest(), _userDataService.MysticChestKey, "mysticChestKeyCount",
            MysticChestTimer, Prefs.MYSTIC_CHEST_FIRST_TIME, view.MysticChestProgressor, view.MysticChestTimerText, view.MysticChestRewardGameObject,
            () => _popupFactoryService.AddPopupToQueue<MysticChestPopup>(null));
        if (locked is { } value) view.IsMysticChestButtonLocked = value;
    }

    public void CheckWinnerChest()
    {
        if (_featureView is not { } view) return;
        var locked = CheckChest("WinnerChest", "winnerChest_stringid", _appConfig.GetWinnerChest(), _userDataService.WinnerChest, "winnerChestWins",
            WinnerChestTimer, Prefs.WINNER_CHEST_FIRST_TIME, view.WinnerChestProgressor, view.WinnerChestTimerText, view.WinnerChestRewardGameObject,
            () => _popupFactoryService.AddPopupToQueue<WinnerChestPopup>(null));
        if (locked is { } value) view.IsWinnerChestButtonLocked = value;
    }

    /// <summary>One chest's button from its logic node; answers true when the node is missing (the button is locked), null otherwise.</summary>
    private bool? CheckChest(string chest, string treeId, int switchedOn, int count, string targetVariable, string timer, string firstTimePref,
        ProgressBar? progressor, Label? timerText, Engine.Scenes.SceneObject? ready, Action queuePopup)
    {
        if (!OnLobby()) return null;
        var prefs = Host?.Preferences;
        var shown = (prefs?.GetInt(Prefs.TUTORIAL, 0) ?? 0) >= 4 && switchedOn == 1;
        progressor?.Owner.SetActive(shown);
        // The whole button goes with its progressor, so a switched-off chest leaves no empty plate.
        progressor?.Owner.Parent?.SetActive(shown);
        if (!shown) return null;
        var logic = Context?.LogicManager;
        if (logic?.Nodes is null) return null;
        var node = logic.GetNodeByTreeStringID(treeId);
        if (node is null) return true;
        timerText?.Owner.SetActive(true);
        ready?.SetActive(false);
        var value = ChestProgress(chest, node.name, count, GameVariableInt(targetVariable));
        if (value == 3)
        {
            var seconds = node.vars?.FirstOrDefault(v => v.var?.type is TavrixTableLogicNodeVar.TYPE_TIMER or TavrixTableLogicNodeVar.TYPE_TIMEOUT)?.value ?? 0;
            if (seconds > MinShownCountdownSeconds)
            {
                TimersController.RemoveTimer(timer);
                TimersController.StartTimer(timer, seconds);
                if (timerText is not null)
                    TimersController.BindTextFieldToTimer(timer, timerText, true, () =>
                    {
                        timerText.Owner.SetActive(false);
                        ready?.SetActive(true);
                        progressor?.SetValue(1, animated: false);
                        _userDataService.GetLogic();
                    });
            }
        }
        if (value != 0) progressor?.SetValue(value, animated: false);
        if (prefs is not null && prefs.GetInt(firstTimePref, 0) == 0)
        {
            prefs.SetInt(firstTimePref, 1);
            queuePopup();
        }
        // Only a missing node locks the button; nothing here opens it.
        return null;
    }

    private int GameVariableInt(string fragment)
    {
        var variable = _userDataService.GameVars?.data?.FirstOrDefault(v => v.key?.Contains(fragment, StringComparison.Ordinal) == true);
        try
        {
            return variable?.val is null ? int.MaxValue : Convert.ToInt32(variable.val, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            EngineLog.LogWarning("[FeatureService] game variable " + fragment + " is not a number");
            return int.MaxValue;
        }
    }
}
