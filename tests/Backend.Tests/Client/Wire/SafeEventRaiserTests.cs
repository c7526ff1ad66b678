/*
 * Checks that SafeEventRaiser keeps a throwing subscriber from stopping the others and hands its
 * error to the callback given at construction, and that CancellationTokenHelper cancels a token
 * source and nulls the variable holding it.
 */
using Backend.Client;

namespace Backend.Tests.Client;

public class SafeEventRaiserTests
{
    /// <summary>
    /// The throwing handler sits between two working ones, so seen shows both that the order is
    /// kept and that the run goes on after the error.
    /// </summary>
    [Fact]
    public void A_failing_subscriber_is_reported_and_the_rest_still_run()
    {
        var failures = new List<(Delegate, Exception)>();
        var raiser = new SafeEventRaiser((d, e) => failures.Add((d, e)));
        var seen = new List<string>();
        Action<string, int>? handlers = null;
        handlers += (s, _) => seen.Add("first " + s);
        handlers += (_, _) => throw new InvalidOperationException("boom");
        handlers += (s, n) => seen.Add("third " + s + n);

        raiser.RaiseEvent(handlers, "x", 1);

        Assert.Equal(["first x", "third x1"], seen);
        var failure = Assert.Single(failures);
        Assert.IsType<InvalidOperationException>(failure.Item2);
    }

    [Fact]
    public void Late_bound_form_unwraps_the_handler_error()
    {
        Exception? reported = null;
        var raiser = new SafeEventRaiser((_, e) => reported = e);
        EventHandler handler = (_, _) => throw new ArgumentException("bad");
        // Late-bound invocation wraps a handler's error in TargetInvocationException, so the
        // raiser has to report the inner ArgumentException.
        raiser.RaiseEvent(handler, null, EventArgs.Empty);
        Assert.IsType<ArgumentException>(reported);
        raiser.RaiseEvent((Delegate?)null);
    }

    [Fact]
    public void CancelAndDispose_clears_the_variable_first()
    {
        CancellationTokenSource? source = new();
        // The token is taken beforehand because source is null after the call.
        var token = source.Token;
        CancellationTokenHelper.CancelAndDispose(ref source);
        Assert.Null(source);
        Assert.True(token.IsCancellationRequested);
        // The variable is already null here, so Dispose must accept an empty one.
        CancellationTokenHelper.Dispose(ref source, true);
    }
}
