/*
 * Times the opening of the housing screen on an engine host whose frames are run by hand: work is
 * posted to the main thread, then RunFrame is called. Setup wires the view service to art and
 * layout held in memory, then opens and closes the screen ten times to prove that it fills. After
 * that OpenHousing is the timed step and CloseHousing follows each iteration, so with one
 * invocation per iteration every opening starts from a closed screen.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using ContentArt.Rewards;
using Engine;
using Engine.Assets;
using Engine.UI;
using Engine.UI.Text;
using Framework.Container;
using Game.Player.Data;
using Game.Rewards.Housing;
using Game.Shell.Popups;

namespace Benchmarks;

/// <summary>
/// Opening the housing screen with every one of the 32 slots furnished (all 96 objects owned, one placed
/// per slot) to its first drawn frame: the screen is built in code with its rooms and slots, redrawn from
/// the house, and the frame is laid out and drawn (to a renderer that draws nothing). The generated house
/// pictures are already in memory, as after the bundle download.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
[MemoryDiagnoser]
public class HousingOpenBenchmarks
{
    private EngineHost _host = null!;
    private UiSystem _ui = null!;
    private HousingViewService _service = null!;
    private PopupFactoryService _factory = null!;
    private NullRenderer _renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _ui = UiSystem.Of(_host);
        _ui.ScreenSize = new Vector2(1080, 1920);
        var lobby = _ui.CreateCanvas("Lobby", 0, new Vector2(1080, 1920), 0.5f);
        var popups = _ui.CreateCanvas("PopupCanvas", 100, new Vector2(1080, 1920), 0.5f);
        _renderer = new NullRenderer();
        EconomyPrefs.EnsureKeys();
        _host.Preferences.SetInt(Prefs.HOUSING_TUTORIAL_0, 1);

        var house = new SampleHousingData { HouseLevel = 32, HousePoints = 900, HouseMoney = 5000 };
        // The remainder test places ids 1, 4, 7 and so on up to 94, which makes 32 of the 96
        // objects; the slot check below depends on that count.
        for (var id = 1; id <= 96; id++) house.Give(id, place: id % 3 == 1);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var file in HousingBundle.Files().Where(f => f.Kind == AssetKind.Sprite))
        {
            var texture = new Texture(ImageDecoder.Decode(file.Bytes), file.Key);
            sprites[file.Key] = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        }

        var art = new MemoryHousingArt(sprites);
        var layout = HousingLayout.ParseOrDefault(System.Text.Encoding.UTF8.GetString(HousingBundle.Files().First(f => f.Key == HousingBundle.Layout).Bytes));
        // The factory takes the container, yet the container is generated with a popup factory
        // already registered, so this proxy goes in first and is pointed at the real factory once
        // that exists.
        var proxy = new LateBoundPopupFactory();
        var builder = new DIService();
        builder.RegisterInstance<IPopupFactoryService>(proxy);
        var container = builder.GenerateContainer(false);
        container.Host = _host;
        _factory = new PopupFactoryService(container, new GameStateService(), null);
        proxy.Inner = _factory;
        _service = HousingViewService.Create(house, proxy);
        _service.IsLobbyCurrent = () => true;
        // Hands back a completed task, so an opening never waits for a load; the layout was parsed
        // and the pictures decoded above, outside the measured time.
        _service.ScreenFactory = parent => Task.FromResult<HousingViewManager?>(HousingViewManager.Build(parent, layout, art));
        _service.Construct(HousingView.Build(lobby.Owner), null);
        _ = popups;
        _host.RunFrame();
        for (var i = 0; i < 10; i++)
        {
            OpenHousing();
            // With no screen the count is null, which also differs from 32, so a missing screen
            // stops the run just as a partly furnished one does.
            if (_service.Screen?.HouseSlots.Count(s => s.CurrentState == HousingSlot.States.Busy) != 32)
                throw new InvalidOperationException("The screen did not open with every slot furnished.");
            CloseHousing();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _service.Dispose();
        _factory.Dispose();
        _host.Dispose();
    }

    [IterationCleanup]
    public void CloseHousing()
    {
        _host.MainThread.Post(_service.CloseHousingView);
        _host.RunFrame();
        _host.RunFrame();
    }

    [Benchmark]
    public void OpenHousing()
    {
        // Nothing awaits the task, so this one frame has to carry the opening through before
        // Render walks the canvases.
        _host.MainThread.Post(() => _service.ShowHousingViewAsync().Forget());
        _host.RunFrame();
        _ui.Render(_renderer);
    }
}
