/*
 * Unpacks a gzip stream into memory, has the parser turn its JSON into items, and puts them into
 * the caller's dictionary by id. Read does this in one go on the calling thread, while ReadAsync
 * unpacks and parses on a worker and stores only after the await. The parser finishes its item
 * list before anything is stored, so bad input leaves the dictionary unchanged. The Try variants
 * turn exceptions into false.
 */
using System.Collections;
using System.IO.Compression;

namespace Backend.Data;

/// <summary>Reads a gzip-compressed JSON table file into a table's item dictionary.</summary>
public static class TavrixTableGZipReader
{
    public static void Read(Type wrapperType, IDictionary items, Stream stream)
    {
        var (buffer, length) = Decompress(stream);
        TavrixTableParser.Parse(wrapperType, items, TableJson.ToUtf8(buffer, length).Span);
    }

    /// <summary>
    /// Corrupt gzip data, malformed JSON and a missing list all end as false, with the reason lost;
    /// call Read when the cause matters.
    /// </summary>
    public static bool TryRead(Type wrapperType, IDictionary items, Stream stream)
    {
        try
        {
            Read(wrapperType, items, stream);
            return true;
        }
        catch
        {
            return false;
        }
    }

    public static async Task ReadAsync(Type wrapperType, IDictionary items, Stream stream)
    {
        // Unpacked and parsed on a worker; stored back on the caller's loop, which is where the tables are read.
        var parsed = await Task.Run(async () =>
        {
            // The stream is read on the worker, so the caller must leave it alone until the task
            // completes.
            var (buffer, length) = await DecompressAsync(stream).ConfigureAwait(false);
            return Parse(wrapperType, buffer, length);
        });
        // The await above has no ConfigureAwait(false) on purpose: it resumes on the caller's
        // synchronization context, if there is one, before the dictionary is changed.
        TavrixTableParser.Store(items, parsed);
    }

    /// <summary>Unpacks and parses where it is called; the caller stores the items.</summary>
    internal static async Task<IReadOnlyList<TavrixTableItem>> ParseAsync(Type wrapperType, Stream stream)
    {
        var (buffer, length) = await DecompressAsync(stream).ConfigureAwait(false);
        return Parse(wrapperType, buffer, length);
    }

    private static IReadOnlyList<TavrixTableItem> Parse(Type wrapperType, byte[] buffer, int length) =>
        TavrixTableParser.ParseItems(wrapperType, TableJson.ToUtf8(buffer, length).Span);

    public static async Task<bool> TryReadAsync(Type wrapperType, IDictionary items, Stream stream)
    {
        try
        {
            await ReadAsync(wrapperType, items, stream);
            return true;
        }
        catch
        {
            return false;
        }
    }

    private static (byte[] Buffer, int Length) Decompress(Stream stream)
    {
        // The caller keeps ownership of the stream, which stays open after reading.
        using var gzip = new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        // GetBuffer hands out the internal array without copying, and it can be longer than the
        // data, so the length must travel with it. For example, 100 bytes may sit in a 256-byte
        // array.
        return (output.GetBuffer(), (int)output.Length);
    }

    private static async Task<(byte[] Buffer, int Length)> DecompressAsync(Stream stream)
    {
        await using var gzip = new GZipStream(stream, CompressionMode.Decompress, leaveOpen: true);
        using var output = new MemoryStream();
        await gzip.CopyToAsync(output).ConfigureAwait(false);
        return (output.GetBuffer(), (int)output.Length);
    }
}
