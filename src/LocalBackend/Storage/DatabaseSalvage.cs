using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace LocalBackend.Storage;

/// <summary>
/// Copies the rows that can still be read from a damaged database file into a sound one. A table
/// is read forward until the damage, then backward from its end to the damage, so one broken page
/// costs only the rows on it.
/// </summary>
internal static class DatabaseSalvage
{
    public static void CopyInto(string damagedPath, LocalDatabase target)
    {
        var copied = new List<string>();
        var rows = new List<(string Table, string[] Columns, object?[] Values)>();
        try
        {
            var text = new SqliteConnectionStringBuilder { DataSource = damagedPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
            using var source = new SqliteConnection(text);
            source.Open();
            // Lets a file shorter than its header says be read up to where it ends.
            using (var pragma = source.CreateCommand())
            {
                pragma.CommandText = "PRAGMA writable_schema = ON";
                pragma.ExecuteNonQuery();
            }
            foreach (var (name, _, columns) in LocalDatabase.Tables)
            {
                var read = ReadTable(source, name, columns);
                rows.AddRange(read.Select(values => (name, columns, values)));
                copied.Add(name + " " + read.Count.ToString(CultureInfo.InvariantCulture));
            }
        }
        catch (SqliteException e)
        {
            copied.Add("then stopped: " + e.Message);
        }

        target.Write(transaction =>
        {
            foreach (var (table, columns, values) in rows)
            {
                var names = string.Join(", ", columns);
                var marks = string.Join(", ", columns.Select((_, i) => "$p" + i.ToString(CultureInfo.InvariantCulture)));
                target.Execute(transaction, $"INSERT OR IGNORE INTO {table} ({names}) VALUES ({marks})",
                    values.Select((v, i) => ("$p" + i.ToString(CultureInfo.InvariantCulture), v)).ToArray());
            }
            // An installation whose database held accounts has had its JSON files imported already.
            if (rows.Any(r => r.Table == "accounts")) target.SetMeta(transaction, LegacyJsonImport.DoneKey, "kept from a damaged database");
        });
        target.Logger.LogWarning("[LocalDatabase] Rows kept from the damaged file: {Copied}", string.Join(", ", copied));
    }

    private static List<object?[]> ReadTable(SqliteConnection source, string table, string[] columns)
    {
        var rows = new Dictionary<long, object?[]>();
        var select = "SELECT rowid, " + string.Join(", ", columns) + " FROM " + table;
        long last = long.MinValue;
        try
        {
            foreach (var (rowid, values) in Read(source, select + " ORDER BY rowid", columns.Length))
            {
                rows[rowid] = values;
                last = rowid;
            }
            return rows.Values.ToList();
        }
        catch (SqliteException)
        {
        }
        try
        {
            foreach (var (rowid, values) in Read(source, select + " WHERE rowid > " + last.ToString(CultureInfo.InvariantCulture) + " ORDER BY rowid DESC", columns.Length))
                rows[rowid] = values;
        }
        catch (SqliteException)
        {
        }
        return rows.Values.ToList();
    }

    private static IEnumerable<(long RowId, object?[] Values)> Read(SqliteConnection source, string sql, int width)
    {
        using var command = source.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var values = new object?[width];
            for (var i = 0; i < width; i++) values[i] = reader.IsDBNull(i + 1) ? null : reader.GetValue(i + 1);
            yield return (reader.GetInt64(0), values);
        }
    }
}
