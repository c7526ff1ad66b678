/*
 * Keeps the scheduled notifications in a list and mirrors that list to a JSON file. Load fills the
 * list at the start; after that the list is the authority, and Add, Clear and a TakeDue that finds
 * something rewrite the whole file through Save. A failed save is logged and leaves the list as it
 * is, so the running app goes on while the file stays behind until a later save succeeds.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Game.Services.Notifications;

/// <summary>One notification handed to the facility.</summary>
public sealed record ScheduledNotification(DateTimeOffset Time, string Title, string Body, string? Data, string SmallIcon, string LargeIcon, string Group);

/// <summary>
/// The facility's scheduled set kept in a JSON file, so the set one run scheduled is still there
/// (and is what the next rebuild cancels) in the next. A broken file counts as empty.
/// </summary>
public sealed class NotificationScheduleStore(string path, ILogger logger)
{
    public const string FileName = "notifications.json";

    private readonly List<ScheduledNotification> _items = new();

    public string Path { get; } = path;

    public IReadOnlyList<ScheduledNotification> Items => _items;

    /// <summary>Reads the kept set; items already past at <paramref name="now"/> were due while the app was closed and are dropped.</summary>
    public void Load(DateTimeOffset now)
    {
        _items.Clear();
        if (!File.Exists(Path)) return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(Path));
            foreach (var element in document.RootElement.EnumerateArray())
            {
                // A time that is text but not a date skips just this item. A missing time, or one
                // that is a number, throws and so discards the whole set in the catch below.
                if (!DateTimeOffset.TryParse(element.GetProperty("time").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time)) continue;
                // An item due exactly now is kept. The file itself is not rewritten, so dropped
                // items remain in it until the next save.
                if (time < now) continue;
                _items.Add(new ScheduledNotification(time, Text(element, "title"), Text(element, "body"),
                    element.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null,
                    Text(element, "smallIcon"), Text(element, "largeIcon"), Text(element, "group")));
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or KeyNotFoundException or UnauthorizedAccessException)
        {
            logger.LogWarning("[Notifications] Schedule file '{0}' unreadable, starting empty: {1}", Path, e.Message);
            // Items read before the failure go too: if the third entry is broken, the first two
            // are not kept.
            _items.Clear();
        }
    }

    private static string Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    public void Add(ScheduledNotification item)
    {
        _items.Add(item);
        Save();
    }

    public void Clear()
    {
        _items.Clear();
        Save();
    }

    /// <summary>Takes out the items due at <paramref name="now"/>, earliest first.</summary>
    public List<ScheduledNotification> TakeDue(DateTimeOffset now)
    {
        // ToList copies the due items before they are removed from the list the query reads. With
        // items at 10:00, 09:30 and 11:00 and now at 10:00, the result is 09:30 then 10:00, and
        // 11:00 stays. Equal times keep the order in which they were added.
        var due = _items.Where(i => i.Time <= now).OrderBy(i => i.Time).ToList();
        // Leaving early matters because the delivery step calls this repeatedly, and without it
        // the file would be rewritten when nothing is due.
        if (due.Count == 0) return due;
        _items.RemoveAll(i => i.Time <= now);
        Save();
        return due;
    }

    private void Save()
    {
        try
        {
            // Written out in full because the Path property hides the class of the same name.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            // The set is written beside the real file and moved over it when complete, so an
            // interrupted write leaves the previous schedule intact.
            var temporary = Path + ".tmp";
            // Both usings must end before the move: the writer flushes into the stream first, then
            // the stream closes the file.
            using (var stream = File.Create(temporary))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartArray();
                foreach (var item in _items)
                {
                    writer.WriteStartObject();
                    // The "O" format keeps the offset and the full precision, and Load reads it
                    // back with RoundtripKind.
                    writer.WriteString("time", item.Time.ToString("O", CultureInfo.InvariantCulture));
                    writer.WriteString("title", item.Title);
                    writer.WriteString("body", item.Body);
                    if (item.Data != null) writer.WriteString("data", item.Data);
                    writer.WriteString("smallIcon", item.SmallIcon);
                    writer.WriteString("largeIcon", item.LargeIcon);
                    writer.WriteString("group", item.Group);
                    writer.WriteEndObject();
                }
                writer.WriteEndArray();
            }
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("[Notifications] Cannot save the schedule: {0}", e.Message);
        }
    }
}
