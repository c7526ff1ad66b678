namespace Engine.Assets;

public enum OperationStatus { None, Succeeded, Failed }

/// <summary>Bytes fetched so far by a download operation.</summary>
public readonly record struct DownloadStatus(long DownloadedBytes, long TotalBytes, bool IsDone)
{
    public float Percent => TotalBytes > 0 ? Math.Clamp((float)DownloadedBytes / TotalBytes, 0f, 1f) : IsDone ? 1f : 0f;
}

/// <summary>
/// A running or finished asset operation. Its state changes only on the main thread, in
/// <see cref="AssetBundleSystem.Update"/>, so callbacks and awaiters resume there.
/// </summary>
public class AssetOperation
{
    private readonly TaskCompletionSource _tcs = new();
    internal long Downloaded;
    internal long Total;

    internal AssetOperation(string key) => Key = key;

    public string Key { get; }
    public bool IsValid { get; internal set; } = true;
    public bool IsDone { get; private set; }
    public OperationStatus Status { get; private set; }
    public Exception? OperationException { get; private set; }
    public object? Result { get; private set; }
    /// <summary>0..1 over the whole operation.</summary>
    public float PercentComplete => IsDone ? 1f : Total > 0 ? Math.Clamp(0.99f * Interlocked.Read(ref Downloaded) / Total, 0f, 0.99f) : 0f;
    public DownloadStatus GetDownloadStatus() => new(IsDone && Status == OperationStatus.Succeeded ? Total : Interlocked.Read(ref Downloaded), Total, IsDone);
    /// <summary>Completes (never faults) when the operation is done; read <see cref="Status"/>.</summary>
    public Task Task => _tcs.Task;

    private Action<AssetOperation>? _completed;

    /// <summary>Runs once the operation is done (at once when it already is).</summary>
    public event Action<AssetOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Finish(object? result, Exception? error)
    {
        if (IsDone) return;
        IsDone = true;
        Result = error is null ? result : null;
        OperationException = error;
        Status = error is null ? OperationStatus.Succeeded : OperationStatus.Failed;
        var cb = _completed;
        _completed = null;
        try
        {
            cb?.Invoke(this);
        }
        finally
        {
            _tcs.TrySetResult();
        }
    }
}

public sealed class AssetOperation<T> : AssetOperation
{
    internal AssetOperation(string key) : base(key) { }
    public new T? Result => base.Result is T t ? t : default;
}

/// <summary>A view template: the name of a registered builder and its data.</summary>
public sealed record TemplateAsset(string Key, string Builder, System.Text.Json.JsonElement Data);

/// <summary>Sound file bytes with their type (".wav", ".ogg" …), before the audio system loads them.</summary>
public sealed record AudioFile(string Key, byte[] Data, string FileType);
