/*
 * Turns an exception and its causes into one line of text, outermost first, each entry giving the
 * type, the message and the first stack line if there is one.
 */
namespace Backend.Client;

/// <summary>One-line summaries of exceptions for log lines.</summary>
public static class LogUtil
{
    public static string GetReducedException(Exception? exception)
    {
        if (exception == null) return "";
        var summaries = new List<string>();
        GetExceptionSummaries(exception, summaries);
        return string.Join(" ---> ", summaries);
    }

    public static void GetExceptionSummaries(Exception? exception, List<string> list)
    {
        var depth = 0;
        // Each call follows at most 32 links of the InnerException chain, so a very long chain is
        // cut short.
        while (exception != null && depth++ < 32)
        {
            if (exception is AggregateException aggregate)
            {
                // The aggregate adds no entry of its own. The return matters: its InnerException
                // is the first of InnerExceptions, so walking on would list that one twice.
                foreach (var inner in aggregate.Flatten().InnerExceptions) GetExceptionSummaries(inner, list);
                return;
            }
            var summary = exception.GetType().Name + ": " + exception.Message;
            var firstLine = FirstStackLine(exception.StackTrace);
            if (firstLine != null) summary += " | at " + firstLine;
            list.Add(summary);
            exception = exception.InnerException;
        }
    }

    private static string? FirstStackLine(string? stackTrace)
    {
        if (string.IsNullOrEmpty(stackTrace)) return null;
        foreach (var line in stackTrace.Split('\r', '\n'))
        {
            if (line.Length == 0) continue;
            var trimmed = line.Trim();
            // "   at A.B()" becomes "A.B()", because the caller writes its own "at ".
            if (trimmed.StartsWith("at ", StringComparison.Ordinal)) trimmed = trimmed[3..];
            return trimmed.Length == 0 ? null : trimmed;
        }
        return null;
    }
}
