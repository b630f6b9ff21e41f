using Microsoft.Data.Sqlite;

namespace Tessaro.Server.Storage;

/// <summary>
/// A long-lived SQLite connection that keeps each statement it ran, prepared, for the next call with the same text.
/// A new command per statement is several finalizable objects (the command, its native statements), and the
/// collector's pauses grew with their number: with a command per statement every gen-0 collection of the server
/// stood still for milliseconds, and that was most of the tail of a read.
/// </summary>
internal sealed class PreparedSqliteConnection(string connectionString) : SqliteConnection(connectionString)
{
    // The store's statements are literals, bar a few built from a short list of keys; past this, run uncached.
    private const int MaxKept = 256;

    private readonly Dictionary<string, SqliteCommand> _kept = new(StringComparer.Ordinal);

    /// <summary>The kept command for this text (made on first use), or null when no more are kept.</summary>
    public SqliteCommand? Kept(string sql)
    {
        if (_kept.TryGetValue(sql, out var cmd)) return cmd;
        if (_kept.Count >= MaxKept) return null;
        cmd = CreateCommand();
        cmd.CommandText = sql;
        _kept.Add(sql, cmd);
        return cmd;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var cmd in _kept.Values) cmd.Dispose();
            _kept.Clear();
        }
        base.Dispose(disposing);
    }
}
