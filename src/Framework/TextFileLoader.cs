using System.Text;

namespace Framework;

/// <summary>Whole-file text reads from storage or from the application package.</summary>
public class TextFileLoader
{
    /// <summary>The file's text, or none when it is missing or unreadable.</summary>
    public async Task<string?> ReadTextFromFile(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return await reader.ReadToEndAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>A text from the package data folder (a path inside it or a URL); none when it cannot be read.</summary>
    public async Task<string?> ReadTextFromStreamingAssets(string path)
    {
        var bytes = await PackageData.ReadBytesAsync(path, CancellationToken.None, logFailure: false);
        return bytes == null ? null : PackageData.DecodeText(bytes);
    }
}
