/*
 * Routes published events to the listeners subscribed for their exact runtime type. The dispatcher
 * keeps one listener list per event type in a shared map, creates the list on the first
 * subscription and drops it when its last listener leaves. A dispatch looks the list up, copies it
 * into a pooled array and calls the copied delegates in turn, so listeners may subscribe or
 * unsubscribe while an event is being delivered. An exception from a listener ends that dispatch
 * and reaches the publisher.
 */
namespace Framework;

/// <summary>Marker of every event published on the <see cref="EventDispatcher"/>.</summary>
public interface IEvent
{
}

/// <summary>
/// Process-wide typed event bus. Main thread only: no lock. Dispatch is synchronous, in subscription
/// order, over a snapshot of the listener list.
/// </summary>
public static class EventDispatcher
{
    /// <summary>
    /// Created by the first subscription and kept from then on, even when empty, so MapExists stays
    /// true.
    /// </summary>
    private static Dictionary<Type, ListenerList>? _listeners;

    public static void AddListener<T>(Action<T>? listener) where T : IEvent
    {
        var list = GetListeners(typeof(T));
        if (list == null)
        {
            _listeners ??= new Dictionary<Type, ListenerList>();
            // The event type is known statically only here, so the cast back to the typed delegate
            // is bound now for dispatches that hold just an IEvent.
            list = new ListenerList(ListenerList.Invoker<T>);
            _listeners.Add(typeof(T), list);
        }

        // Delegates compare by target and method, so subscribing the same method twice still gives
        // one call per event.
        if (!list.Contains(listener))
            list.Add(listener);
    }

    public static void RemoveListener<T>(Action<T>? listener) where T : IEvent
    {
        if (_listeners == null || !_listeners.TryGetValue(typeof(T), out var list))
            return;
        if (list.Remove(listener) && list.Count == 0)
            _listeners.Remove(typeof(T));
    }

    public static void Dispatch(IEvent e)
    {
        var list = GetListeners(e.GetType());
        list?.Dispatch(e);
    }

    /// <summary>Same as <see cref="Dispatch(IEvent)"/>, without boxing a value-type event.</summary>
    public static void Dispatch<T>(T e) where T : IEvent
    {
        // For an event held in an IEvent variable, T is IEvent but the list is found by the
        // runtime type. Its delegates take the concrete type, so such a call must use the untyped
        // overload below.
        var type = typeof(T).IsValueType ? typeof(T) : e.GetType();
        var list = GetListeners(type);
        if (list == null)
            return;
        if (type == typeof(T))
            list.Dispatch(e);
        else
            list.Dispatch((IEvent)e);
    }

    private static ListenerList? GetListeners(Type eventType)
    {
        if (_listeners == null)
            return null;
        return _listeners.TryGetValue(eventType, out var list) ? list : null;
    }

    internal static bool HasEntry(Type eventType) => GetListeners(eventType) != null;

    internal static bool MapExists => _listeners != null;

    private sealed class ListenerList
    {
        private Delegate?[] _items = new Delegate?[4];
        private int _count;
        private readonly Action<Delegate, IEvent> _invoke;

        public ListenerList(Action<Delegate, IEvent> invoke) => _invoke = invoke;

        public int Count => _count;

        public static void Invoker<T>(Delegate listener, IEvent e) => ((Action<T>)listener)((T)e);

        public bool Contains(Delegate? listener) => IndexOf(listener) >= 0;

        public void Add(Delegate? listener)
        {
            if (_count == _items.Length)
                Array.Resize(ref _items, _count * 2);
            _items[_count++] = listener;
        }

        public bool Remove(Delegate? listener)
        {
            var index = IndexOf(listener);
            if (index < 0)
                return false;
            _count--;
            // Closing the gap keeps subscription order: removing A from A, B, C copies two items,
            // giving B, C, C, and the stale last slot is then nulled.
            Array.Copy(_items, index + 1, _items, index, _count - index);
            _items[_count] = null;
            return true;
        }

        public void Dispatch(IEvent e)
        {
            var snapshot = Snapshot(out var count);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    var listener = snapshot[i];
                    if (listener != null)
                        _invoke(listener, e);
                }
            }
            finally
            {
                Release(snapshot, count);
            }
        }

        public void Dispatch<T>(T e)
        {
            var snapshot = Snapshot(out var count);
            try
            {
                for (var i = 0; i < count; i++)
                    ((Action<T>?)snapshot[i])?.Invoke(e);
            }
            finally
            {
                Release(snapshot, count);
            }
        }

        private int IndexOf(Delegate? listener)
        {
            for (var i = 0; i < _count; i++)
            {
                if (Equals(_items[i], listener))
                    return i;
            }

            return -1;
        }

        private Delegate?[] Snapshot(out int count)
        {
            count = _count;
            // The rented array may be longer than asked and hold leftovers past the count, so
            // callers loop to count, not to Length.
            var snapshot = System.Buffers.ArrayPool<Delegate?>.Shared.Rent(Math.Max(count, 1));
            Array.Copy(_items, snapshot, count);
            return snapshot;
        }

        private static void Release(Delegate?[] snapshot, int count)
        {
            // Without clearing, the pool would keep listeners alive. The array must not be touched
            // after its return.
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Delegate?>.Shared.Return(snapshot);
        }
    }
}
