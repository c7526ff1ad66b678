using Engine.Storage;
using System.Globalization;
using System.Text.Json;
using LocalBackend.Accounts;
using LocalBackend.Boards;
using LocalBackend.Game;
using Microsoft.Extensions.Logging;

namespace LocalBackend.Storage;

/// <summary>
/// Brings the JSON files that earlier versions kept in the data folder (accounts, progress,
/// boards) into the database, once: the mark it leaves in the database says it ran. The files
/// are left as they are. A damaged file gives what can be read of it, with a log line.
/// </summary>
public static class LegacyJsonImport
{
    public const string AccountsFile = "accounts.json";
    public const string ProgressFile = "local_progress.json";
    public const string BoardsFile = "local_boards.json";
    public const string DoneKey = "json_import";

    /// <summary>Imports the files of <paramref name="folder"/> unless the database already has them; true when it imported now.</summary>
    public static bool ImportOnce(LocalDatabase database, string folder)
    {
        if (database.MetaValue(DoneKey) != null) return false;
        var log = database.Logger;
        var notes = new List<string>();

        var progress = new Dictionary<int, PlayerProgress>();
        if (ReadFile(Path.Combine(folder, ProgressFile), log) is { } progressBytes)
        {
            var (json, damage) = JsonSalvage.CompleteMembers(progressBytes);
            progress = Deserialize<Dictionary<int, PlayerProgress>>(json, ProgressFile, ref damage) ?? progress;
            if (damage != null) log.LogWarning("[LegacyJsonImport] {File} is damaged ({Damage}): the progress of {Kept} players read", ProgressFile, damage, progress.Count);
            notes.Add(ProgressFile + ": " + progress.Count.ToString(CultureInfo.InvariantCulture) + " players");
        }

        // After the progress: a player it knows had an account, which counts as lost when the accounts file lost it.
        var accounts = new List<LocalAccount>();
        if (ReadFile(Path.Combine(folder, AccountsFile), log) is { } accountBytes)
        {
            var (kept, dropped, damage) = FileAccountStore.Salvage(accountBytes, progress.Count == 0 ? 0 : progress.Keys.Max());
            accounts = kept;
            if (damage != null) log.LogWarning("[LegacyJsonImport] {File} is damaged ({Damage}): {Kept} accounts read, {Dropped} lost", AccountsFile, damage, kept.Count, dropped);
            notes.Add(AccountsFile + ": " + kept.Count.ToString(CultureInfo.InvariantCulture) + " accounts");
        }

        BoardsData? boards = null;
        if (ReadFile(Path.Combine(folder, BoardsFile), log) is { } boardsBytes)
        {
            var (json, damage) = JsonSalvage.CompleteMembers(boardsBytes);
            boards = Deserialize<BoardsData>(json, BoardsFile, ref damage);
            if (damage != null) log.LogWarning("[LegacyJsonImport] {File} is damaged ({Damage}): the parts that read are kept", BoardsFile, damage);
            notes.Add(BoardsFile + (boards == null ? ": nothing readable" : ": read"));
        }

        // Above every id any file knows: a lost account row must not hand its id, and its progress, to a newcomer.
        var next = Math.Max(LocalDatabase.FirstAccountId,
            Math.Max(accounts.Count == 0 ? 0 : accounts.Max(a => a.Id) + 1, progress.Count == 0 ? 0 : progress.Keys.Max() + 1));
        var known = database.NextAccountId();
        database.Write(transaction =>
        {
            foreach (var account in accounts)
            {
                database.Execute(transaction, "INSERT OR IGNORE INTO accounts (id, uid, data) VALUES ($id, $uid, $data)",
                    ("$id", account.Id), ("$uid", account.Uid), ("$data", JsonSerializer.Serialize(account, SqliteAccountStore.Json.For<LocalAccount>())));
            }
            foreach (var (id, player) in progress)
            {
                if (id <= 0) continue;
                database.Execute(transaction, "INSERT OR IGNORE INTO progress (account_id, data) VALUES ($id, $data)", ("$id", id), ("$data", JsonSerializer.Serialize(player, LocalBackendJson.Default.PlayerProgress)));
            }
            if (boards != null)
                database.Execute(transaction, "INSERT OR IGNORE INTO boards (name, data) VALUES ($name, $data)", ("$name", CompetitionBoards.RowName), ("$data", JsonSerializer.Serialize(boards, LocalBackendJson.Default.BoardsData)));
            if (next > known) database.StampNextAccountId(transaction, next);
            database.SetMeta(transaction, DoneKey, DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture) + (notes.Count == 0 ? " nothing to import" : " " + string.Join("; ", notes)));
        });
        if (notes.Count > 0) log.LogInformation("[LegacyJsonImport] Imported from {Folder}: {Notes}; the files are left as they were", folder, string.Join("; ", notes));
        return true;
    }

    private static byte[]? ReadFile(string path, ILogger log)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("[LegacyJsonImport] {Path} cannot be read ({Error}); it is left out", path, e.Message);
            return null;
        }
    }

    private static T? Deserialize<T>(byte[] json, string file, ref string? damage) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(json, LocalBackendJson.Default.Options.For<T>());
        }
        catch (JsonException e)
        {
            damage ??= file + " does not read: " + e.Message;
            return null;
        }
    }
}
