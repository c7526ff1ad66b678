/*
 * Builds one captured log line as a JSON object, writing the member names directly and leaving the
 * escaping of each text value to TavrixObject.AppendEscaped.
 */
using System.Globalization;
using System.Text;

namespace Backend.Client;

/// <summary>One captured log line: {"time","level","msg","stack"} with our own escaping.</summary>
public static class LogRecord
{
    /// <summary>
    /// Time is written as a bare number, the other members as quoted strings. The level is escaped
    /// too, so it may be any text.
    /// </summary>
    public static string GetLogRecordJson(long unixTimeMilliseconds, string level, string? message, string? stackTrace)
    {
        var builder = new StringBuilder(64 + (message?.Length ?? 0) + (stackTrace?.Length ?? 0));
        builder.Append("{\"time\":").Append(unixTimeMilliseconds.ToString(CultureInfo.InvariantCulture));
        builder.Append(",\"level\":\"");
        Escape(builder, level);
        builder.Append("\",\"msg\":\"");
        Escape(builder, message);
        builder.Append("\",\"stack\":\"");
        Escape(builder, stackTrace);
        builder.Append("\"}");
        return builder.ToString();
    }

    public static string Escape(string? text)
    {
        // Null gets a zero capacity here and is passed on as it is.
        var builder = new StringBuilder(text?.Length ?? 0);
        Escape(builder, text);
        return builder.ToString();
    }

    public static void Escape(StringBuilder builder, string? text) => TavrixObject.AppendEscaped(builder, text);
}
