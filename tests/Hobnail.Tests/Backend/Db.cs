using Microsoft.Data.Sqlite;

namespace Hobnail.Tests.Backend;

/// <summary>Reads the backend's database directly, to see what a request stored.</summary>
internal static class Db
{
    /// <summary>Each row's columns joined with "|".</summary>
    public static List<string> Rows(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        return Rows(c, sql);
    }

    /// <summary>Each row's columns joined with "|", on an open connection of either database.</summary>
    public static List<string> Rows(System.Data.Common.DbConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read())
        {
            var cols = new string[r.FieldCount];
            for (int i = 0; i < cols.Length; i++)
                cols[i] = Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture) ?? "";
            rows.Add(string.Join("|", cols));
        }
        return rows;
    }
}
