/*
 * Exercises the lobby map's reuse of a fixed pool of level cups, and the readiness and wiring of
 * its gates, on a real engine host. Pool lays out the cups as they stand for one camera episode;
 * RearrangingLevels then moves them to another, and the level IDs announced through
 * SetGameLevelsStarsEvent land in _published, which shows which cups moved and in what order. The
 * event dispatcher is static, so the listener added in the constructor has to be removed in
 * Dispose.
 */
using Engine;
using Engine.UI;
using Framework;
using Game.Lobby;
using Game.Lobby.Map;
using Game.Shell.Util;

namespace Game.Tests.Lobby;

public sealed class MapViewTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly MapView _view;
    private readonly List<int> _published = [];

    public MapViewTests()
    {
        var canvas = UiSystem.Of(_host).CreateCanvas("LobbyCanvas", 0, new System.Numerics.Vector2(1080, 1920)).Owner;
        _view = MapView.Build(canvas);
        EventDispatcher.AddListener<SetGameLevelsStarsEvent>(OnStars);
    }

    private void OnStars(SetGameLevelsStarsEvent e) => _published.AddRange(e.Levels.Select(l => l.levelID));

    public void Dispose()
    {
        EventDispatcher.RemoveListener<SetGameLevelsStarsEvent>(OnStars);
        _host.Dispose();
    }

    // The pool of camera episode c: levels 15(c − 1) + 1 to 15(c − 1) + 150, each under its own slot.
    private void Pool(int cameraEpisode)
    {
        // Episode 3 starts at 15 × 2 + 1 = 31, so its pool holds levels 31 to 180.
        var first = 15 * (cameraEpisode - 1) + 1;
        _view.Levels = new Level?[MapView.PoolLevelCount];
        for (var i = 0; i < MapView.PoolLevelCount; i++)
        {
            // Slots count from 0 and levels from 1, so level n hangs under slot n − 1.
            var cup = _view.LevelsParent[first + i - 1].CreateUiChild("Cup").AddComponent<Level>();
            cup.levelID = first + i;
            _view.Levels[i] = cup;
        }
        _view.currEpisodeCamera = cameraEpisode;
    }

    [Fact]
    public void MovingFromEpisodeThreeToFiveMovesTheThirtyLowestCupsOnByAPool()
    {
        Pool(3);
        // Asking for the episode already shown moves no cup, but it switches the optimization on.
        _view.RearrangingLevels(3);
        Assert.True(_view.isLevelsOptimizationEnabled);
        _view.RearrangingLevels(5);
        // Two episodes on is 2 × 15 = 30 cups: levels 31 to 60 each gain 150 and become 181 to
        // 210, which leaves 61 as the lowest.
        Assert.Equal(Enumerable.Range(181, 30), _published);
        Assert.Equal(61, _view.Levels[0]!.levelID);
        Assert.Equal(210, _view.Levels[^1]!.levelID);
        Assert.Equal(5, _view.currEpisodeCamera);
        Assert.All(_view.Levels, l => Assert.Same(_view.LevelsParent[l!.levelID - 1], l.Owner.Parent));
    }

    [Fact]
    public void MovingLeftStopsAtTheFirstCupThatHasNoLowerSlot()
    {
        Pool(1);
        _view.RearrangingLevels(1);
        _view.RearrangingLevels(0);
        Assert.Empty(_published);
        Pool(5);
        _view.RearrangingLevels(4);
        // The pool of episode 5 holds 61 to 210. One episode back takes its top 15 cups down by
        // 150, published from 60 to 46.
        Assert.Equal(Enumerable.Range(46, 15).Reverse(), _published);
        Assert.Equal(46, _view.Levels[0]!.levelID);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(25, 17)]
    public void TheCameraIndexIsHeldToTheArrangedEpisodes(int index, int arranged)
    {
        Pool(arranged);
        // Set by hand, since no earlier call has arranged the cups here.
        _view.isLevelsOptimizationEnabled = true;
        _view.RearrangingLevels(index);
        Assert.Empty(_published);
        Assert.Equal(arranged, _view.currEpisodeCamera);
    }

    [Fact]
    public void BeforeTheLobbyArrangesTheCupsNothingMoves()
    {
        _view.RearrangingLevels(5);
        Assert.False(_view.isLevelsOptimizationEnabled);
        Assert.Equal(-1, _view.currEpisodeCamera);
        Assert.Empty(_published);
    }

    [Fact]
    public void GatesAreReadyWhenEveryActiveAnchorHoldsItsGate()
    {
        _view.currEpisodeCamera = 1;
        foreach (var anchor in _view.GateParents) anchor.SetActive(false);
        // With no active anchor there is nothing to wait for, so the gates count as ready.
        Assert.True(_view.CheckReadyGates());
        _view.GateParents[2].SetActive(true);
        Assert.False(_view.CheckReadyGates());
        _view.GateParents[2].CreateUiChild("Gate").AddComponent<Gate>();
        Assert.True(_view.CheckReadyGates());
    }

    [Fact]
    public void AGateTemplateWiresItsKeySlotsAndItsOwnPartsAndTurnsOpaqueAFrameAfterItAppears()
    {
        var node = _view.GateParents[0].CreateUiChild("Gate");
        // The node stays inactive while it is wired, so the fade-in cannot begin before the alpha
        // of 0.2 is checked.
        node.SetActive(false);
        var gate = node.AddComponent<Gate>();
        var image = node.AddComponent<Image>();
        gate.Group = node.AddComponent<CanvasGroup>();
        gate.Group.Alpha = 0.2f;
        var slots = node.CreateUiChild("Keyslots");
        var keys = Enumerable.Range(0, 4).Select(i => slots.CreateUiChild("Key" + i).AddComponent<Image>()).ToList();
        keys.ForEach(k => k.Enabled = false);
        gate.SetVariables();
        Assert.Same(slots, gate.KeySlots!.Owner);
        // Four key images are offered, but the gate takes the first three.
        Assert.Equal(keys.Take(3), gate.Keys);
        Assert.Same(image, gate.Image);
        Assert.Null(gate.Button);
        gate.SetOpenedKeys(2);
        Assert.Equal([true, true, false], gate.Keys.Select(k => k.Enabled));

        node.SetActive(true);
        Assert.Equal(0.2f, gate.Group.Alpha);
        _host.RunFrames(2);
        Assert.Equal(1f, gate.Group.Alpha);
    }
}
