using System.Globalization;
using Npgsql;

namespace Hobnail.Backend;

/// <summary>
/// What <c>--db</c> names. A PostgreSQL database is given as a URI starting with <c>postgres://</c> or
/// <c>postgresql://</c> (<c>postgresql://user:password@host:5432/hobnail?sslmode=require</c>) or in
/// Npgsql's key=value form naming a host (<c>Host=db;Database=hobnail;Username=hob</c>); anything else
/// is the path of a SQLite file. A refusal never repeats the text, which may hold a password.
/// </summary>
public static class DatabaseAddress
{
    private static readonly Dictionary<string, string> UriParameters = new(StringComparer.Ordinal)
    {
        ["sslmode"] = "SSL Mode",
        ["connect_timeout"] = "Timeout",
        ["application_name"] = "Application Name",
        ["target_session_attrs"] = "Target Session Attributes",
    };

    public static bool IsPostgres(string database)
    {
        if (database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return true;
        foreach (var part in database.Split(';'))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && part[..eq].Trim() is var key
                && (key.Equals("Host", StringComparison.OrdinalIgnoreCase) || key.Equals("Server", StringComparison.OrdinalIgnoreCase)))
                return true;
        }
        return false;
    }

    /// <summary>The PostgreSQL connection a text names, or false and why (a host is required).</summary>
    public static bool TryPostgres(string database, out NpgsqlConnectionStringBuilder builder, out string problem)
    {
        builder = new NpgsqlConnectionStringBuilder();
        problem = "";
        try
        {
            if (database.Contains("://", StringComparison.Ordinal))
            {
                if (!TryUri(database, builder, out problem))
                    return false;
            }
            else
            {
                builder.ConnectionString = database;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            problem = "the PostgreSQL connection string cannot be read (" + FirstLine(e.Message) + ")";
            return false;
        }
        if (string.IsNullOrWhiteSpace(builder.Host))
        {
            problem = "the PostgreSQL connection string names no host";
            return false;
        }
        return true;
    }

    private static bool TryUri(string text, NpgsqlConnectionStringBuilder builder, out string problem)
    {
        problem = "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql") || uri.Fragment.Length > 0)
        {
            problem = "the PostgreSQL URI cannot be read (postgresql://user:password@host:port/database)";
            return false;
        }
        builder.Host = uri.DnsSafeHost;
        if (uri.Port > 0)
            builder.Port = uri.Port;
        if (uri.UserInfo.Length > 0)
        {
            int colon = uri.UserInfo.IndexOf(':', StringComparison.Ordinal);
            builder.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0)
                builder.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        string database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
            builder.Database = database;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            if (eq < 0 || !UriParameters.TryGetValue(key, out var setting))
            {
                problem = "the PostgreSQL URI has a parameter it does not know (" + string.Join(", ", UriParameters.Keys) + " are known)";
                return false;
            }
            builder[setting] = Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return true;
    }

    /// <summary>The database as the log and the start line show it: host, port, database and user, no password.</summary>
    public static string Shown(NpgsqlConnectionStringBuilder builder) =>
        "postgresql://" + (string.IsNullOrEmpty(builder.Username) ? "" : builder.Username + "@") + builder.Host + ":"
        + builder.Port.ToString(CultureInfo.InvariantCulture) + "/" + builder.Database;

    private static string FirstLine(string message)
    {
        int end = message.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? message : message[..end];
    }
}
