using System.Numerics;
using Engine.UI;
using Framework;
using Game.Lobby;
using Game.Shell.Util;
using Game.Shell.Widgets;
using Game.Tests.Shell.Widgets;

namespace Game.Tests.Lobby;

/// <summary>A drag that begins on a level cup or a gate is passed on to the map camera as that one's event.</summary>
[Collection(ShellWidgetsCollection.Name)]
public sealed class MapDragForwardingTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly List<string> _events = [];

    public MapDragForwardingTests()
    {
        EventDispatcher.AddListener<LevelCupDragEvent>(OnCup);
        EventDispatcher.AddListener<EpisodeGateDragEvent>(OnGate);
    }

    // Only this host's pointer counts: other tests may drag too.
    private void OnCup(LevelCupDragEvent e)
    {
        if (ReferenceEquals(e.EventData, _ui.Ui.Events.Pointer)) _events.Add("cup");
    }

    private void OnGate(EpisodeGateDragEvent e)
    {
        if (ReferenceEquals(e.EventData, _ui.Ui.Events.Pointer)) _events.Add("gate");
    }

    public void Dispose()
    {
        EventDispatcher.RemoveListener<LevelCupDragEvent>(OnCup);
        EventDispatcher.RemoveListener<EpisodeGateDragEvent>(OnGate);
        _ui.Dispose();
    }

    [Theory]
    [InlineData("cup")]
    [InlineData("gate")]
    public void BeginEveryMoveAndEndOfADragOnItAreSentAndTheMapBehindDoesNotTakeThem(string kind)
    {
        var behind = 0;
        _ui.Env.OnMain(() =>
        {
            var map = _ui.Node(_ui.Canvas.Owner, "Map", Vector2.Zero, new Vector2(1280, 720));
            map.AddComponent<NonDrawingGraphic>();
            var detector = map.AddComponent<PointerEventDetector>();
            detector.OnBeginDrag += _ => behind++;
            detector.OnDrag += _ => behind++;
            detector.OnEndDrag += _ => behind++;
            var holder = _ui.Node(map, kind, Vector2.Zero, new Vector2(200, 200));
            if (kind == "cup") holder.AddComponent<Level>();
            else holder.AddComponent<Gate>();
            // The press lands on the picture inside it.
            _ui.Node(holder, "Picture", Vector2.Zero, new Vector2(200, 200)).AddComponent<Image>();
        });
        var at = new Vector2(640, 360);
        _ui.PointerDown(at);
        for (var i = 1; i <= 4; i++)
        {
            _ui.Ui.Input.MoveTo(at - new Vector2(30 * i, 0));
            _ui.Frames(1);
        }
        _ui.PointerUp(at - new Vector2(120, 0));

        // The begin and the first move share a frame; three moves more; the end.
        Assert.Equal(Enumerable.Repeat(kind, 6), _events);
        Assert.Equal(0, behind);
    }
}
