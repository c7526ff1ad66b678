/*
 * Gives the container its log line, its exception object and readable type names for messages.
 * TypeNames.Of calls itself for generic arguments, so nested generics are written out in full.
 */
using System.Text;
using Microsoft.Extensions.Logging;

namespace Framework.Container;

/// <summary>The container's log and error outlet.</summary>
public static class Logs
{
    private static ILogger? s_logger;

    /// <summary>
    /// Created on first use and then kept for the life of the process.
    /// </summary>
    private static ILogger Logger => s_logger ??= EngineLoggerFactory.Default.CreateLogger("DIContainer");

    public static void Log(string message) => Logger.LogText(LogLevel.Information, message);

    /// <summary>The invalid-operation error every container failure goes through.</summary>
    public static InvalidOperationException InvalidOperation(string message) => new(message);
}

/// <summary>Full type names for messages, with readable generic arguments.</summary>
public static class TypeNames
{
    /// <summary>
    /// Dictionary&lt;string, int&gt; gives "System.Collections.Generic.Dictionary&lt;System.String,
    /// System.Int32&gt;", and a nested class Outer+Inner gives "Outer.Inner" after its namespace.
    /// </summary>
    public static string Of(Type type)
    {
        if (!type.IsGenericType)
            return (type.FullName ?? type.Name).Replace('+', '.');
        var definition = type.GetGenericTypeDefinition();
        var name = (definition.FullName ?? definition.Name).Replace('+', '.');
        // Reflection names end in a backtick and the argument count, as in "List`1"; the cut
        // leaves "List" for the bracketed list.
        var tick = name.IndexOf('`');
        if (tick >= 0)
            name = name.Substring(0, tick);
        var builder = new StringBuilder(name).Append('<');
        var arguments = type.GetGenericArguments();
        for (var i = 0; i < arguments.Length; i++)
        {
            if (i > 0)
                builder.Append(", ");
            builder.Append(arguments[i].IsGenericParameter ? arguments[i].Name : Of(arguments[i]));
        }

        return builder.Append('>').ToString();
    }
}
