/*
 * Stands in for player data, popups and configuration so economy services can run in tests without
 * a backend or a screen. A test sets values on the user data, hands it with the popup recorder and
 * a configuration to the service, then reads back what the service wrote or asked for. Popup
 * requests end in a list instead of a view, and the setter calls on the user data end in lists or
 * counters.
 */
using Engine;
using Framework.Configuration;
using Game.Api;
using Game.Player.Data;
using Game.Shell.Popups;
using Game.Shell.Startup;
using Game.Tests.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Game.Tests.Player.Economy;

/// <summary>Player data held in fields; what the screens ask of it is recorded.</summary>
internal sealed class FakeUserData : IEconomyUserData
{
    public bool IsAttributesReceived { get; set; } = true;
    public long UserId { get; set; } = 1001;
    public int Coins { get; set; }
    public int Vip { get; set; }
    public int NumPayments { get; set; }
    public int GameLevelID { get; set; } = 3;
    public int Level { get; set; } = 1;
    public int Exp { get; set; }
    public int OfferID { get; set; }
    public int OfferTS { get; set; }
    public int AvatarID { get; set; }
    public int LastLoginTS { get; set; }
    public int TimeoutPayPrice { get; set; } = 50;
    public int LoseTimeout { get; set; }
    public int CurrentHintPrice { get; set; } = 10;
    public IReadOnlyList<int> WinnerChestReplayPrice { get; set; } = [20, 40];
    public int WinnerChest { get; set; }
    public string UserName { get; set; } = "Player";
    public string? SocialPhotoUrl { get; set; }
    public string? SocialFirstName { get; set; }
    public bool IsLevelUp { get; set; }
    public (int Level, int Coins) LevelUpData { get; set; }

    public int CurrentEpisodeKeys { get; set; }

    public Dictionary<int, int> LevelRewards { get; } = [];

    /// <summary>
    /// A level without an entry in LevelRewards gives 0, so a test fills in only the levels it
    /// needs.
    /// </summary>
    public int LevelReward(int level) => LevelRewards.GetValueOrDefault(level);
    public MoneyboxInfo Moneybox { get; set; } = new();
    public IReadOnlyList<GameVariable> GameVars { get; set; } = [];

    public List<int> Avatars { get; } = [];
    public List<string> Names { get; } = [];
    public int PerfectionShown { get; private set; }
    public int TimeoutPays { get; private set; }
    public Action<string>? OnSetName { get; set; }

    public void SetUserAvatar(int avatarId) => Avatars.Add(avatarId);

    public void SetUserName(string name)
    {
        Names.Add(name);
        // The name is recorded before the callback runs, so a callback that reads Names already
        // finds it there. UserName itself stays as it was unless the callback changes it.
        OnSetName?.Invoke(name);
    }

    public void SetPerfectionUnlockShown() => PerfectionShown++;

    public void PayTimeout() => TimeoutPays++;
}

/// <summary>Records the popups asked for; shows nothing.</summary>
internal sealed class RecordingPopups : IPopupFactoryService
{
    public List<(Type Type, object[]? Args)> Shown { get; } = [];

    public T? ShowPopup<T>(params object[]? args) where T : class, IPopupService
    {
        // The null result tells the caller that no popup came up, so code under test must cope
        // with having no instance to work on.
        Shown.Add((typeof(T), args));
        return null;
    }

    /// <summary>
    /// Queued requests land in the same list as direct ones, in call order, and the callback is
    /// never invoked.
    /// </summary>
    public void AddPopupToQueue<T>(Action<T>? callback, params object[]? args) where T : class, IPopupService => Shown.Add((typeof(T), args));
    /// <summary>The popup types that count as waiting in the queue.</summary>
    public HashSet<Type> Queued { get; } = [];

    /// <summary>
    /// Answers from the set the test fills by hand; requests recorded in Shown do not enter it.
    /// </summary>
    public bool IsPopupInQueue<T>() where T : class, IPopupService => Queued.Contains(typeof(T));
    public bool IsPopupVisible<T>() where T : class, IPopupService => false;
    public bool IsPopupOpened<T>() where T : class, IPopupService => false;

    public bool TryGetPopup<T>(out T? popup) where T : class, IPopupService
    {
        popup = null;
        return false;
    }

    public Queue<PopupFactoryService.PopupQueueItem> PopupQueue { get; } = new();
    public void StartPopupQueue() { }
    public bool IsQueueEmpty() => true;
    public bool IsPopupCanvasEmpty() => true;
}

internal static class TestConfig
{
    /// <summary>A configuration holding exactly <paramref name="values"/> over the built-in defaults.</summary>
    public static AppConfig With(EngineHost host, Dictionary<string, object?>? values = null)
    {
        // A new folder for each call keeps one configuration from reading files another left
        // behind, and none.json cannot exist in it.
        var root = Path.Combine(Path.GetTempPath(), "wr-econ-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var config = new AppConfig(new FixedProvider(null, answers: false), new ConfigFile(root, "1.0.0", Path.Combine(root, "none.json"), NullLogger.Instance),
            host, NullLogger.Instance);
        // Null leaves the configuration as constructed, while an empty dictionary still goes
        // through UpdateConfig.
        if (values != null)
            config.UpdateConfig(values, true);
        return config;
    }
}
