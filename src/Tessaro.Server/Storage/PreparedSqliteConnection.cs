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
    // null for a text that cannot run straight through SQLite (kept too, so it is not prepared again each time)
    private readonly Dictionary<string, RawStatement?> _statements = new(StringComparer.Ordinal);
    private bool _timeoutSet;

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

    /// <summary>The kept statement for this text (prepared on first use), or null when it is to run as a command.</summary>
    public RawStatement? Statement(string sql)
    {
        if (_statements.TryGetValue(sql, out var stmt)) return stmt;
        if (_statements.Count >= MaxKept) return null;
        if (!_timeoutSet)
        {
            // SQLite itself then waits out a lock held by another connection, as a command's own retries would
            SQLitePCL.raw.sqlite3_busy_timeout(Handle, DefaultTimeout * 1000);
            _timeoutSet = true;
        }
        stmt = RawStatement.Prepare(Handle!, sql);
        _statements.Add(sql, stmt);
        return stmt;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var cmd in _kept.Values) cmd.Dispose();
            _kept.Clear();
            // finalized before the connection closes, which it could not while they lived
            foreach (var stmt in _statements.Values) stmt?.Dispose();
            _statements.Clear();
        }
        base.Dispose(disposing);
    }
}
