/*
 * Pins down the delivery rules of the static EventDispatcher: listener order, duplicates, changes
 * made during a dispatch, exceptions and nesting. Each test adds delegates for its own event type,
 * dispatches, and compares a recorded call list with the expected sequence. Listeners are kept in
 * local variables because removal needs a delegate equal to the one added. Tests that add
 * listeners remove them at the end, so the shared bus keeps no reference to their captured lists.
 */
namespace Framework.Tests;

// The bus is process-wide: every test uses event types of its own.
public class EventDispatcherTests
{
    private record struct OrderEvent(int Value) : IEvent;
    private record struct RemoveEvent : IEvent;
    private record struct AddEvent : IEvent;
    private record struct ThrowEvent : IEvent;
    private record struct DupEvent : IEvent;
    /// <summary>
    /// Must stay without listeners across the whole test run, since its test asserts that the bus
    /// holds no entry for it.
    /// </summary>
    private record struct NeverEvent : IEvent;
    private record struct CopyEvent(int Value) : IEvent;
    private record struct NestedEvent(int Depth) : IEvent;

    /// <summary>
    /// Supplies an instance method as listener. Two delegates made from it are equal when both the
    /// target object and the method match.
    /// </summary>
    private sealed class Receiver
    {
        public int Calls;

        public void On(DupEvent _) => Calls++;
    }

    [Fact]
    public void DispatchWithoutListenersDoesNothing()
    {
        EventDispatcher.Dispatch(new NeverEvent());
        // Removing a listener for an unknown type must neither throw nor create an entry as a side
        // effect.
        EventDispatcher.RemoveListener<NeverEvent>(_ => { });
        Assert.False(EventDispatcher.HasEntry(typeof(NeverEvent)));
    }

    [Fact]
    public void ListenersRunInOrderOfFirstAddAndReaddedGoesLast()
    {
        var calls = new List<string>();
        Action<OrderEvent> a = e => calls.Add("a" + e.Value);
        Action<OrderEvent> b = e => calls.Add("b" + e.Value);
        Action<OrderEvent> c = e => calls.Add("c" + e.Value);
        EventDispatcher.AddListener(a);
        EventDispatcher.AddListener(b);
        EventDispatcher.AddListener(c);
        EventDispatcher.Dispatch(new OrderEvent(1));
        // Removing and re-adding moves a to the end: the order a, b, c becomes b, c, a, which
        // gives b2, c2, a2 in the second round.
        EventDispatcher.RemoveListener(a);
        EventDispatcher.AddListener(a);
        // The cast selects dispatch through the interface, which has to find the listeners by the
        // runtime type OrderEvent, not by IEvent.
        EventDispatcher.Dispatch((IEvent)new OrderEvent(2));
        Assert.Equal(new[] { "a1", "b1", "c1", "b2", "c2", "a2" }, calls);
        EventDispatcher.RemoveListener(a);
        EventDispatcher.RemoveListener(b);
        EventDispatcher.RemoveListener(c);
        // The entry itself disappears with its last listener; an empty list left behind would fail
        // here.
        Assert.False(EventDispatcher.HasEntry(typeof(OrderEvent)));
    }

    [Fact]
    public void DuplicateAddIsCalledOnceButOtherReceiversCount()
    {
        var r1 = new Receiver();
        var r2 = new Receiver();
        // Each r1.On expression creates a new delegate object, so the duplicate can only be
        // recognised by delegate equality, not by reference. r2.On has another target and
        // therefore counts as a separate listener.
        EventDispatcher.AddListener<DupEvent>(r1.On);
        EventDispatcher.AddListener<DupEvent>(r1.On);
        EventDispatcher.AddListener<DupEvent>(r2.On);
        EventDispatcher.Dispatch(new DupEvent());
        Assert.Equal(1, r1.Calls);
        Assert.Equal(1, r2.Calls);
        EventDispatcher.RemoveListener<DupEvent>(r1.On);
        EventDispatcher.RemoveListener<DupEvent>(r2.On);
    }

    [Fact]
    public void ListenerRemovedDuringDispatchStillRunsInIt()
    {
        var calls = new List<string>();
        Action<RemoveEvent> second = _ => calls.Add("second");
        Action<RemoveEvent> first = _ =>
        {
            calls.Add("first");
            // Takes effect from the next dispatch, because the running one still works through the
            // listeners it began with. Round one gives first, second; round two only first, where
            // this call finds nothing left to remove.
            EventDispatcher.RemoveListener(second);
        };
        EventDispatcher.AddListener(first);
        EventDispatcher.AddListener(second);
        EventDispatcher.Dispatch(new RemoveEvent());
        EventDispatcher.Dispatch(new RemoveEvent());
        Assert.Equal(new[] { "first", "second", "first" }, calls);
        EventDispatcher.RemoveListener(first);
    }

    [Fact]
    public void ListenerAddedDuringDispatchRunsFromTheNext()
    {
        var calls = new List<string>();
        Action<AddEvent> late = _ => calls.Add("late");
        Action<AddEvent> first = _ =>
        {
            calls.Add("first");
            // Runs in both rounds, but the second add is a duplicate and is ignored. Round one
            // calls only first; round two calls first and then late, once.
            EventDispatcher.AddListener(late);
        };
        EventDispatcher.AddListener(first);
        EventDispatcher.Dispatch(new AddEvent());
        EventDispatcher.Dispatch(new AddEvent());
        Assert.Equal(new[] { "first", "first", "late" }, calls);
        EventDispatcher.RemoveListener(first);
        EventDispatcher.RemoveListener(late);
    }

    [Fact]
    public void ThrowingListenerEndsTheDispatchOnly()
    {
        var calls = 0;
        var fail = true;
        Action<ThrowEvent> thrower = _ =>
        {
            if (fail)
                throw new InvalidOperationException("x");
        };
        Action<ThrowEvent> after = _ => calls++;
        EventDispatcher.AddListener(thrower);
        EventDispatcher.AddListener(after);
        // The exception travels out to the caller of Dispatch and the listeners behind the thrower
        // are skipped, so calls stays 0. Both registrations survive, as the second dispatch shows
        // once fail is cleared.
        Assert.Throws<InvalidOperationException>(() => EventDispatcher.Dispatch(new ThrowEvent()));
        Assert.Equal(0, calls);
        fail = false;
        EventDispatcher.Dispatch(new ThrowEvent());
        Assert.Equal(1, calls);
        EventDispatcher.RemoveListener(thrower);
        EventDispatcher.RemoveListener(after);
    }

    [Fact]
    public void EachListenerGetsItsOwnCopyAndNestedDispatchRunsToItsEnd()
    {
        var seen = new List<int>();
        Action<CopyEvent> changer = e =>
        {
            // Changes only this listener's copy of the struct. The event goes in boxed through
            // IEvent, yet reader must still see 1, hence 99, 1.
            e.Value = 99;
            seen.Add(e.Value);
        };
        Action<CopyEvent> reader = e => seen.Add(e.Value);
        EventDispatcher.AddListener(changer);
        EventDispatcher.AddListener(reader);
        EventDispatcher.Dispatch((IEvent)new CopyEvent(1));
        Assert.Equal(new[] { 99, 1 }, seen);
        EventDispatcher.RemoveListener(changer);
        EventDispatcher.RemoveListener(reader);

        var order = new List<string>();
        // Dispatches again from inside a listener, with the depth check ending the recursion after
        // one level. The inner event reaches outer and tail before the outer event moves on to
        // tail: outer0, outer1, tail1, tail0.
        Action<NestedEvent> outer = e =>
        {
            order.Add("outer" + e.Depth);
            if (e.Depth == 0)
                EventDispatcher.Dispatch(new NestedEvent(1));
        };
        Action<NestedEvent> tail = e => order.Add("tail" + e.Depth);
        EventDispatcher.AddListener(outer);
        EventDispatcher.AddListener(tail);
        EventDispatcher.Dispatch(new NestedEvent(0));
        Assert.Equal(new[] { "outer0", "outer1", "tail1", "tail0" }, order);
        EventDispatcher.RemoveListener(outer);
        EventDispatcher.RemoveListener(tail);
    }
}
