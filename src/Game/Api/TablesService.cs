namespace Game.Api;

/// <summary>The game's level lookups, from the level table variant that the configuration picks.</summary>
public interface ITableService
{
    TavrixTableGameLevelsItem GetGameLevel(int id);

    TavrixTableRoyalBattleLevelsItem GetBattleRoyaleGameLevel(int id);

    int GetGameLevelsCount();
}

/// <summary>
/// What the table service needs of the app: the "abGameLevels" value and the current backend
/// context's tables. Stands in for the app configuration and the context holder.
/// </summary>
public interface ITablesServiceSource
{
    /// <summary>The configuration value "abGameLevels"; 2 when it is not configured.</summary>
    int GetAbGameLevels();

    /// <summary>The tables of the holder's current context, or null while there is none.</summary>
    TavrixTables? Tables { get; }

    /// <summary>Completes at the main loop's next update.</summary>
    Task NextFrame(CancellationToken cancellationToken);
}

/// <summary>The usual source: getters over the app configuration and the context holder, frames from the engine.</summary>
public sealed class TablesServiceSource : ITablesServiceSource
{
    private readonly Func<int> _abGameLevels;
    private readonly Func<TavrixTables?> _tables;
    private readonly Engine.EngineTasks _tasks;

    public TablesServiceSource(Func<int> abGameLevels, Func<TavrixTables?> tables, Engine.EngineTasks tasks)
    {
        _abGameLevels = abGameLevels;
        _tables = tables;
        _tasks = tasks;
    }

    /// <summary>"abGameLevels" read from the configuration store (2 when absent) until the app's typed getters exist.</summary>
    public static TablesServiceSource ForConfig(Framework.Config config, Func<TavrixTables?> tables, Engine.EngineTasks tasks) =>
        new(() => config.GetConfigValue(TablesService.AbGameLevelsKey, TablesService.DefaultAbGameLevels), tables, tasks);

    public int GetAbGameLevels() => _abGameLevels();

    public TavrixTables? Tables => _tables();

    public Task NextFrame(CancellationToken cancellationToken) => _tasks.NextFrame(cancellationToken);
}

public class TablesService : ITableService, IDisposable
{
    public const string AbGameLevelsKey = "abGameLevels";
    public const int DefaultAbGameLevels = 2;

    private readonly ITablesServiceSource _source;
    private readonly CancellationTokenSource _cancellation = new();
    private int _gameLevelsVersion;

    public TablesService(ITablesServiceSource source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        Selection = SelectGameLevels(_cancellation.Token);
    }

    /// <summary>The background selection; it ends once the tables have loaded and a variant is fixed.</summary>
    internal Task Selection { get; }

    internal int GameLevelsVersion => Volatile.Read(ref _gameLevelsVersion);

    private async Task SelectGameLevels(CancellationToken token)
    {
        try
        {
            while (_source.Tables is not { Loaded: true })
                await _source.NextFrame(token);

            var tables = _source.Tables;
            var variant = _source.GetAbGameLevels();
            if (variant == 1 && tables?.GameLevels2 != null) Volatile.Write(ref _gameLevelsVersion, 1);
            else if (variant == 2 && tables?.GameLevels3 != null) Volatile.Write(ref _gameLevelsVersion, 2);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception)
        {
            // The selection runs unobserved: a fault keeps "GameLevels" rather than reaching a caller.
        }
    }

    private Backend.Data.TavrixTable<TavrixTableGameLevelsItem>? Current
    {
        get
        {
            var tables = _source.Tables;
            return GameLevelsVersion switch
            {
                1 => tables?.GameLevels2,
                2 => tables?.GameLevels3,
                _ => tables?.GameLevels,
            };
        }
    }

    public int GetGameLevelsCount() => Current?.Items.Count ?? 0;

    /// <summary>Valid ids run from 1 to the level count.</summary>
    public TavrixTableGameLevelsItem GetGameLevel(int id)
    {
        var table = Current;
        var count = table?.Items.Count ?? 0;
        if (id < 1 || id > count) throw new ArgumentOutOfRangeException(nameof(id), id, $"Level ids run from 1 to {count}");
        return table!.Items[id];
    }

    public TavrixTableRoyalBattleLevelsItem GetBattleRoyaleGameLevel(int id)
    {
        var table = _source.Tables?.RoyalBattleLevels ?? throw new KeyNotFoundException($"No battle royale level {id}: no tables");
        return table.Items[id];
    }

    public void Dispose()
    {
        _cancellation.Cancel();
        _cancellation.Dispose();
        GC.SuppressFinalize(this);
    }
}
