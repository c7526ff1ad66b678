/*
 * Tests the shell's event types and the static dispatcher that carries them. One test walks the
 * event types by reflection; the others register local handlers, dispatch events and compare what
 * was heard. Because the dispatcher is shared by the whole process, each test that adds listeners
 * removes them in a finally block, and events sent by other tests may arrive in between.
 */
using Framework;
using Game.Shell;
using Game.Shell.Util;

namespace Game.Tests.Shell;

public sealed class GameEventsTests
{
    [Fact]
    public void EveryShellEventIsAValueType()
    {
        var events = typeof(SceneLoadedEvent).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(SceneLoadedEvent).Namespace && typeof(IEvent).IsAssignableFrom(t))
            .Append(typeof(ServerResponseEvent))
            .ToList();
        // Assert.All passes on an empty list, so this lower bound guards against a filter that
        // finds too few types. The actual count is passed as the failure message.
        Assert.True(events.Count > 80, events.Count.ToString());
        Assert.All(events, t => Assert.True(t.IsValueType, t.Name));
    }

    [Fact]
    public void SendingWithoutListenersDoesNothing()
    {
        EventDispatcher.Dispatch(new ApplicationFocusEvent(true));
        EventDispatcher.Dispatch(new ChangedCameraPositionEvent(new System.Numerics.Vector3(1, 2, 3)));
        EventDispatcher.Dispatch(new ClassicGameWonEvent());
        EventDispatcher.Dispatch(new FacebookInitEvent());
        // Nothing was kept for later: a listener added now hears only what is sent from now on
        // (told apart by their positions from what other tests send meanwhile).
        var mine = new[] { new System.Numerics.Vector3(1, 2, 3), new System.Numerics.Vector3(4, 5, 6) };
        var heard = new List<System.Numerics.Vector3>();
        void OnMoved(ChangedCameraPositionEvent e)
        {
            if (mine.Contains(e.Position)) heard.Add(e.Position);
        }
        EventDispatcher.AddListener<ChangedCameraPositionEvent>(OnMoved);
        try
        {
            Assert.Empty(heard);
            EventDispatcher.Dispatch(new ChangedCameraPositionEvent(mine[1]));
            Assert.Equal([mine[1]], heard);
        }
        finally
        {
            // Removal must name the same handler that was added; left behind, it would go on
            // receiving events from other tests.
            EventDispatcher.RemoveListener<ChangedCameraPositionEvent>(OnMoved);
        }
    }

    [Fact]
    public void OfferActiveAndInactiveReachSeparateHandlers()
    {
        var shown = false;
        // Both handlers write one flag, and the inactive one is registered last. If the active
        // event reached both, the flag would end as false and the first check would fail.
        void OnActive(OfferActiveEvent e) => shown = true;
        void OnInactive(OfferInactiveEvent e) => shown = false;
        EventDispatcher.AddListener<OfferActiveEvent>(OnActive);
        EventDispatcher.AddListener<OfferInactiveEvent>(OnInactive);
        try
        {
            EventDispatcher.Dispatch(new OfferActiveEvent());
            Assert.True(shown);
            EventDispatcher.Dispatch(new OfferInactiveEvent());
            Assert.False(shown);
        }
        finally
        {
            EventDispatcher.RemoveListener<OfferActiveEvent>(OnActive);
            EventDispatcher.RemoveListener<OfferInactiveEvent>(OnInactive);
        }
    }

    [Fact]
    public void FieldsArriveAsSentInListenerOrder()
    {
        var heard = new List<string>();
        void First(NotEnoughMoneyEvent e) => heard.Add("first " + e.Type + " " + e.CoinsCount);
        void Second(NotEnoughMoneyEvent e) => heard.Add("second " + e.Type + " " + e.CoinsCount);
        EventDispatcher.AddListener<NotEnoughMoneyEvent>(First);
        EventDispatcher.AddListener<NotEnoughMoneyEvent>(Second);
        try
        {
            EventDispatcher.Dispatch(new NotEnoughMoneyEvent(NotEnoughMoneyType.PayHint, 17));
            // One list collects from both handlers, so it shows the order of the calls as well as
            // the values: listeners run in the order they were added.
            Assert.Equal(["first PayHint 17", "second PayHint 17"], heard);
        }
        finally
        {
            EventDispatcher.RemoveListener<NotEnoughMoneyEvent>(First);
            EventDispatcher.RemoveListener<NotEnoughMoneyEvent>(Second);
        }
        // Pins the numeric values of two enum members, so inserting or reordering members ahead of
        // them fails here.
        Assert.Equal(3, (int)NotEnoughMoneyType.PayHint);
        Assert.Equal(1, (int)GameMode.Royale);
    }
}
