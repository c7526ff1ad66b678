/*
 * Calls each subscriber of a multicast delegate in its own try block, synchronously on the
 * caller's thread and in subscription order. The typed overloads share one pattern for zero to
 * four arguments: return on null, split the delegate, cast each entry and call it. Other delegate
 * shapes, such as five arguments or a custom delegate type, go to the Delegate overload, which
 * uses reflection. The only state is the error callback set at construction.
 */
namespace Backend.Client;

/// <summary>
/// Raises an event subscriber by subscriber, so an error in one handler is reported to the
/// callback and the remaining handlers still run.
/// </summary>
public sealed class SafeEventRaiser
{
    /// <summary>
    /// When null, handler exceptions are swallowed without a trace.
    /// </summary>
    private readonly Action<Delegate, Exception>? _onError;

    public SafeEventRaiser(Action<Delegate, Exception>? onError)
    {
        _onError = onError;
    }

    public void RaiseEvent(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        // Delegates are immutable, so this list is a snapshot: a handler that subscribes or
        // unsubscribes during the raise changes only later raises.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                // This call runs outside the try, so an exception thrown by the callback itself
                // reaches the raiser's caller and skips the remaining handlers.
                _onError?.Invoke(handler, e);
            }
        }
    }

    public void RaiseEvent<T1>(Action<T1>? handlers, T1 arg1)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1>)handler)(arg1);
            }
            catch (Exception e)
            {
                _onError?.Invoke(handler, e);
            }
        }
    }

    /// <summary>
    /// Every handler receives the same argument instances, so a change one makes to a mutable
    /// object is seen by those after it.
    /// </summary>
    public void RaiseEvent<T1, T2>(Action<T1, T2>? handlers, T1 arg1, T2 arg2)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)handler)(arg1, arg2);
            }
            catch (Exception e)
            {
                _onError?.Invoke(handler, e);
            }
        }
    }

    public void RaiseEvent<T1, T2, T3>(Action<T1, T2, T3>? handlers, T1 arg1, T2 arg2, T3 arg3)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2, T3>)handler)(arg1, arg2, arg3);
            }
            catch (Exception e)
            {
                _onError?.Invoke(handler, e);
            }
        }
    }

    public void RaiseEvent<T1, T2, T3, T4>(Action<T1, T2, T3, T4>? handlers, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2, T3, T4>)handler)(arg1, arg2, arg3, arg4);
            }
            catch (Exception e)
            {
                _onError?.Invoke(handler, e);
            }
        }
    }

    /// <summary>Any delegate type; slower (late-bound) than the typed overloads.</summary>
    public void RaiseEvent(Delegate? handlers, params object?[] args)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                // Arguments are checked only here, at run time; a wrong count or type fails before
                // the handler's body runs.
                handler.DynamicInvoke(args);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
            {
                // DynamicInvoke wraps whatever the handler throws; removing that one layer gives
                // the callback the same exception the typed overloads would report.
                _onError?.Invoke(handler, e.InnerException);
            }
            catch (Exception e)
            {
                // Reached by binding failures, such as two arguments for a one-parameter handler,
                // reported once per subscriber.
                _onError?.Invoke(handler, e);
            }
        }
    }
}
