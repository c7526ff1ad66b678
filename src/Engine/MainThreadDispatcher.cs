using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Engine.Logging;

namespace Engine;

/// <summary>
/// The host's main-thread queue. <see cref="Post(Action)"/> returns at once from any thread; the work runs
/// at the start of the next frame, in posting order. <see cref="RunAndWait(Action)"/> runs inline on the
/// main thread and otherwise blocks the caller until the main thread has run it (do not call it from a
/// thread the main thread is waiting for). <see cref="Context"/> is installed as the main thread's
/// <see cref="SynchronizationContext"/> while frames run, so <c>await</c> in game code resumes there.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<WorkItem> _queue = new();
    private readonly ManualResetEventSlim _arrived = new();
    private volatile int _mainThreadId;
    private volatile bool _closed;

    internal MainThreadDispatcher()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Context = new MainThreadSynchronizationContext(this);
    }

    /// <summary>The synchronization context whose posts land in this queue.</summary>
    public SynchronizationContext Context { get; }

    /// <summary>Managed id of the thread that runs (or last ran) the frame loop.</summary>
    public int MainThreadId => _mainThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>True once the host has stopped: work posted from now on is dropped.</summary>
    public bool IsClosed => _closed;

    /// <summary>Work posted and not yet run.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>
    /// Called on the posting thread after each post: a window that sleeps until input comes wakes on it, so work
    /// posted meanwhile runs at once. It must be quick and must not throw.
    /// </summary>
    public Action? Posted { get; set; }

    /// <summary>Queues work for the next frame. Failures are logged, never raised to the poster; after the host stopped the work is dropped.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(new WorkItem(static s => ((Action)s!)(), action, null));
    }

    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Enqueue(new WorkItem(callback, state, null));
    }

    /// <summary>Runs the action on the main thread and returns when it has run; its failure is rethrown here.</summary>
    public void RunAndWait(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread)
        {
            action();
            return;
        }

        using var waiter = new Waiter();
        Enqueue(new WorkItem(static s => ((Action)s!)(), action, waiter));
        waiter.Done.Wait();
        waiter.Error?.Throw();
    }

    /// <summary>Runs the function on the main thread, blocking a worker caller until it has a result.</summary>
    public T RunAndWait<T>(Func<T> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        T result = default!;
        RunAndWait(() => { result = func(); });
        return result;
    }

    /// <summary>Runs the function on the main thread (inline when already there) and completes with its result.</summary>
    public Task<T> RunAsync<T>(Func<T> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try
            {
                tcs.TrySetResult(func());
            }
            catch (Exception ex)
            {
                tcs.TrySetException(ex);
            }
        }

        if (IsMainThread)
        {
            Run();
        }
        else
        {
            Post(Run);
        }

        return tcs.Task;
    }

    public Task RunAsync(Action action) => RunAsync<bool>(() =>
    {
        action();
        return true;
    });

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs the work that was queued when the pump began; later posts wait for the next frame.</summary>
    internal void Pump()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            item.Run();
        }
    }

    /// <summary>
    /// For a frame that waits for its time: runs the work of workers blocked in <see cref="RunAndWait(Action)"/> that
    /// has reached the head of the queue, in order, as the next frame's pump would, waiting up to <paramref name="wait"/>
    /// for some to come. Work posted without waiting, and everything behind it, stays for the next frame. Main thread
    /// only; the number of items run.
    /// </summary>
    public int ServeBlockedCallers(TimeSpan wait)
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("Only the main thread serves its blocked callers.");
        }

        var ran = RunBlockedAtHead();
        if (ran > 0 || wait <= TimeSpan.Zero)
        {
            return ran;
        }

        _arrived.Reset();
        // What came between the first look and the reset would not wake the wait.
        ran = RunBlockedAtHead();
        if (ran > 0)
        {
            return ran;
        }

        _arrived.Wait(wait);
        return RunBlockedAtHead();
    }

    private int RunBlockedAtHead()
    {
        var ran = 0;
        // Only this thread takes from the queue, so the head looked at is the one taken.
        while (_queue.TryPeek(out var head) && head.Waiter != null && _queue.TryDequeue(out var item))
        {
            item.Run();
            ran++;
        }

        return ran;
    }

    /// <summary>Stops accepting work and releases blocked callers so no worker hangs after shutdown.</summary>
    internal void Close()
    {
        _closed = true;
        while (_queue.TryDequeue(out var item))
        {
            item.Abandon();
        }
    }

    private void Enqueue(WorkItem item)
    {
        if (_closed)
        {
            item.Abandon();
            return;
        }

        _queue.Enqueue(item);
        _arrived.Set();
        Posted?.Invoke();
        if (_closed && _queue.TryDequeue(out var late))
        {
            late.Abandon();
        }
    }

    private sealed class Waiter : IDisposable
    {
        public ManualResetEventSlim Done { get; } = new();

        public ExceptionDispatchInfo? Error { get; set; }

        public void Dispose() => Done.Dispose();
    }

    private readonly record struct WorkItem(SendOrPostCallback Callback, object? State, Waiter? Waiter)
    {
        public void Run()
        {
            try
            {
                Callback(State);
            }
            catch (Exception ex)
            {
                if (Waiter != null)
                {
                    Waiter.Error = ExceptionDispatchInfo.Capture(ex);
                }
                else
                {
                    EngineLog.LogException(ex);
                }
            }
            finally
            {
                Waiter?.Done.Set();
            }
        }

        public void Abandon()
        {
            if (Waiter != null)
            {
                Waiter.Error = ExceptionDispatchInfo.Capture(new ObjectDisposedException(nameof(EngineHost), "The engine host has stopped."));
                Waiter.Done.Set();
            }
        }
    }
}

internal sealed class MainThreadSynchronizationContext(MainThreadDispatcher dispatcher) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => dispatcher.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state) => dispatcher.RunAndWait(() => d(state));

    public override SynchronizationContext CreateCopy() => this;
}
