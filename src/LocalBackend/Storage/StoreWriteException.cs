namespace LocalBackend.Storage;

/// <summary>A change could not be committed (the disk is full, the file went away): nothing of it was kept.</summary>
public sealed class StoreWriteException(string message, Exception? inner = null) : IOException(message, inner);
