/*
 * Builds one captured log line as a JSON object by hand. GetLogRecordJson writes the fixed member
 * names itself and passes each text value through Escape, whose output is plain printable ASCII
 * without raw line breaks, so a record stays on a single line.
 */
using System.Globalization;
using System.Text;

namespace Backend.Client;

/// <summary>One captured log line: {"time","level","msg","stack"} with our own escaping.</summary>
public static class LogRecord
{
    /// <summary>
    /// For example, time 5, level "Log", message a"b and no stack give
    /// {"time":5,"level":"Log","msg":"a\"b","stack":""}.
    /// </summary>
    public static string GetLogRecordJson(long unixTimeMilliseconds, string level, string? message, string? stackTrace)
    {
        // Only a starting capacity; the builder grows when escapes lengthen the text.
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
        var builder = new StringBuilder(text?.Length ?? 0);
        Escape(builder, text);
        return builder.ToString();
    }

    public static void Escape(StringBuilder builder, string? text)
    {
        // Null writes nothing, so the member becomes an empty string and not a JSON null.
        if (string.IsNullOrEmpty(text)) return;
        foreach (var c in text)
        {
            switch (c)
            {
                case '\b': builder.Append("\\b"); break;
                case '\t': builder.Append("\\t"); break;
                case '\n': builder.Append("\\n"); break;
                case '\f': builder.Append("\\f"); break;
                case '\r': builder.Append("\\r"); break;
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                default:
                    if (c >= 0x20 && c <= 0x7E) builder.Append(c);
                    else builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
    }
}
