/*
 * Tests how TablesService picks one of three level tables from a configuration number once the
 * tables are loaded, and how it answers before that. Selection is a task that waits frame by frame
 * for the tables, so most tests drive it with ScriptedSource, whose frames end only when Step is
 * called. The last class runs the same selection on a real engine host to check it against actual
 * frames.
 */
using Game.Api;

namespace Game.Tests.Api;

/// <summary>Frames are stepped by the test.</summary>
internal sealed class ScriptedSource : ITablesServiceSource
{
    /// <summary>
    /// Continuations run asynchronously, so the waiting selection does not execute inside
    /// SetResult.
    /// </summary>
    private TaskCompletionSource _frame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int AbGameLevels { get; set; } = TablesService.DefaultAbGameLevels;
    public TavrixTables? Tables { get; set; }
    public int GetAbGameLevels() => AbGameLevels;

    public Task NextFrame(CancellationToken cancellationToken) => _frame.Task.WaitAsync(cancellationToken);

    public async Task Step()
    {
        // The new frame is put in place before the old one completes; otherwise a waiter asking at
        // once for the next frame could get the finished one. The short delay then gives the
        // continuation time to run.
        var frame = _frame;
        _frame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        frame.SetResult();
        await Task.Delay(10);
    }
}

public class TablesServiceTests
{
    // Waits for work certain to run; only a hang meets it, however busy the machine.
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    private static async Task<(TablesService Service, ScriptedSource Source, TavrixTables Tables)> Selected(int ab)
    {
        var tables = await BuiltInTables.Loaded();
        var source = new ScriptedSource { AbGameLevels = ab, Tables = tables };
        var service = new TablesService(source);
        await service.Selection.WaitAsync(HangGuard);
        return (service, source, tables);
    }

    /// <summary>
    /// 2 and 1 have tables of their own; other numbers, negative ones included, fall back to
    /// GameLevels.
    /// </summary>
    [Theory]
    [InlineData(2, "GameLevels3")]
    [InlineData(1, "GameLevels2")]
    [InlineData(0, "GameLevels")]
    [InlineData(3, "GameLevels")]
    [InlineData(-1, "GameLevels")]
    public async Task TheConfigurationPicksTheLevelTable(int ab, string expected)
    {
        var (service, _, tables) = await Selected(ab);
        var table = expected switch { "GameLevels2" => tables.GameLevels2, "GameLevels3" => tables.GameLevels3, _ => tables.GameLevels };
        Assert.Equal(table.Count, service.GetGameLevelsCount());
        Assert.Same(table[1], service.GetGameLevel(1));
        Assert.Same(table[270], service.GetGameLevel(270));
    }

    /// <summary>
    /// Ids start at 1 and the count is 270, so 0 and 271 are the nearest values outside.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(271)]
    public async Task LevelIdsOutsideOneToCountAreArgumentErrors(int id)
    {
        var (service, _, _) = await Selected(2);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => service.GetGameLevel(id));
        Assert.Equal("id", e.ParamName);
    }

    [Fact]
    public async Task BattleRoyaleLevelsHaveNoRangeCheck()
    {
        var (service, _, tables) = await Selected(2);
        Assert.Same(tables.RoyalBattleLevels[1], service.GetBattleRoyaleGameLevel(1));
        // Here -1 reaches the table lookup, so the error is the dictionary's and not an argument
        // error.
        Assert.Throws<KeyNotFoundException>(() => service.GetBattleRoyaleGameLevel(-1));
    }

    [Fact]
    public async Task UntilTheSelectionHasRunTheServiceAnswersFromGameLevels()
    {
        var source = new ScriptedSource();
        var service = new TablesService(source);
        // Without tables the count is 0, so no id is in range and even 1 is refused.
        Assert.Equal(0, service.GetGameLevelsCount());
        Assert.Throws<ArgumentOutOfRangeException>(() => service.GetGameLevel(1));

        var tables = await BuiltInTables.Loaded();
        source.Tables = tables;
        // Loaded, but the selection has not tested its condition since.
        Assert.Same(tables.GameLevels[5], service.GetGameLevel(5));
        await source.Step();
        await service.Selection.WaitAsync(HangGuard);
        // The source's default number selects GameLevels3, so the same id now gives a different
        // level than before the step.
        Assert.Same(tables.GameLevels3[5], service.GetGameLevel(5));

        // A later change of the configuration does not select again.
        source.AbGameLevels = 1;
        await source.Step();
        Assert.Same(tables.GameLevels3[5], service.GetGameLevel(5));
    }

    /// <summary>
    /// Selection must end without an exception, because awaiting it would rethrow one, and the
    /// version stays 0 since nothing was selected.
    /// </summary>
    [Fact]
    public async Task DisposingStopsAPendingSelection()
    {
        var source = new ScriptedSource();
        var service = new TablesService(source);
        service.Dispose();
        await service.Selection.WaitAsync(HangGuard);
        Assert.Equal(0, service.GameLevelsVersion);
    }
}

public class TablesServiceOnTheEngineLoopTests
{
    [Fact]
    public async Task TheSelectionTestsOncePerFrame()
    {
        var tables = await BuiltInTables.Loaded();
        using var host = new Engine.EngineHost();
        // Captured by the lambda below, so assigning it later is what makes the tables appear to
        // the service.
        TavrixTables? current = null;
        TablesService service = null!;
        // Built on the main thread, as the root container does.
        host.Run(() =>
        {
            service = new TablesService(new TablesServiceSource(() => 1, () => current, host.Tasks));
            return Task.CompletedTask;
        });
        host.RunFrames(3);
        Assert.Equal(0, service.GameLevelsVersion);

        current = tables;
        // One frame is enough: the selection is waiting for its next test and finishes within it.
        // Number 1 leads to GameLevels2.
        host.RunFrames(1);
        Assert.True(service.Selection.IsCompleted);
        Assert.Same(tables.GameLevels2[7], service.GetGameLevel(7));
    }
}
