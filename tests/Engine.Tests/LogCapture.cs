using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.Tests;

/// <summary>Collects engine log lines raised while it is alive (from any thread, any test: filter by text).</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture() => EngineLog.MessageReceived += OnMessage;

    public ConcurrentQueue<(string Message, string Stack, LogType Type)> Lines { get; } = new();

    public IEnumerable<(string Message, string Stack, LogType Type)> Containing(string text) =>
        Lines.Where(l => l.Message.Contains(text, StringComparison.Ordinal) || l.Stack.Contains(text, StringComparison.Ordinal));

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogType type) => Lines.Enqueue((message, stack, type));
}
