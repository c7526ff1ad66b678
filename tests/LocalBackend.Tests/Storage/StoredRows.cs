using System.Text.Json;
using LocalBackend.Accounts;
using LocalBackend.Game;
using Microsoft.Data.Sqlite;

namespace LocalBackend.Tests.Storage;

/// <summary>The "v" attribute and the games played of each account as the database file holds them, and the writer of that attribute.</summary>
internal static class StoredRows
{
    /// <summary>What the file holds now, read on a connection of its own: the "v" attribute and the games played of each account.</summary>
    public static Dictionary<int, (int Value, int Games)> Read(string path)
    {
        var text = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var connection = new SqliteConnection(text);
        connection.Open();
        var rows = new Dictionary<int, (int Value, int Games)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT id, data FROM accounts";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var account = JsonSerializer.Deserialize<LocalAccount>(reader.GetString(1))!;
                rows[reader.GetInt32(0)] = (account.Attributes.TryGetValue("v", out var v) ? v.GetInt32() : 0, 0);
            }
        }
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT account_id, data FROM progress";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var id = reader.GetInt32(0);
                rows[id] = (rows.GetValueOrDefault(id).Value, JsonSerializer.Deserialize<PlayerProgress>(reader.GetString(1))!.GamesPlayed);
            }
        }
        return rows;
    }

    public static void SetValue(LocalAccount? account, int value) => account!.Attributes["v"] = JsonSerializer.SerializeToElement(value);
}
