using System.Buffers;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tessaro.Server.Storage;

/// <summary>
/// One statement prepared once on a connection and run again and again straight through SQLite: bind, step, read the
/// columns, reset. Microsoft.Data.Sqlite makes a reader, a record, a binder and their dictionaries for every call, and
/// that garbage was most of what a read of the store left behind. Used by one caller at a time, as its connection is.
/// </summary>
internal sealed class RawStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _stmt;
    // the statement's parameter names without their '@', by index - 1
    private readonly string[] _names;

    private RawStatement(sqlite3 db, sqlite3_stmt stmt, string[] names)
    {
        _db = db;
        _stmt = stmt;
        _names = names;
        Row = new RawRowReader(stmt);
    }

    /// <summary>The current row while <see cref="Step"/> answers true.</summary>
    public RawRowReader Row { get; }

    /// <summary>The statement for this text, or null when it cannot run this way (several statements in one text).</summary>
    public static RawStatement? Prepare(sqlite3 db, string sql)
    {
        var rc = raw.sqlite3_prepare_v2(db, sql, out var stmt, out var tail);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, db);
        }
        var names = stmt is null || stmt.IsInvalid || !string.IsNullOrWhiteSpace(tail?.TrimStart(';')) ? null : NamesOf(stmt);
        if (names is null)
        {
            // an empty text, one with more statements after the first, or with unnamed parameters: left to
            // Microsoft.Data.Sqlite, which runs them all
            stmt?.Dispose();
            return null;
        }
        return new RawStatement(db, stmt!, names);
    }

    private static string[]? NamesOf(sqlite3_stmt stmt)
    {
        var names = new string[raw.sqlite3_bind_parameter_count(stmt)];
        if (names.Length > 64) return null;
        for (var i = 0; i < names.Length; i++)
        {
            var name = raw.sqlite3_bind_parameter_name(stmt, i + 1).utf8_to_string();
            if (name is not { Length: > 1 } || name[0] is not ('@' or ':' or '$')) return null;
            names[i] = name[1..];
        }
        return names;
    }

    /// <summary>Whether these values can be bound here; any other type goes the general way.</summary>
    public static bool CanBind((string Name, object? Value)[] args)
    {
        foreach (var (_, v) in args)
        {
            if (v is not (null or DBNull or string or long or int or short or byte or bool or double or byte[])) return false;
        }
        return true;
    }

    /// <summary>Binds every parameter of the statement by name; a parameter left without a value is refused, not run as NULL.</summary>
    public void Bind((string Name, object? Value)[] args)
    {
        var bound = 0UL;
        for (var a = 0; a < args.Length; a++)
        {
            var i = Array.IndexOf(_names, args[a].Name);
            // a value the statement does not name is ignored, as Microsoft.Data.Sqlite does
            if (i < 0) continue;
            Check(args[a].Value switch
            {
                null or DBNull => raw.sqlite3_bind_null(_stmt, i + 1),
                string s => BindText(i + 1, s),
                long l => raw.sqlite3_bind_int64(_stmt, i + 1, l),
                int n => raw.sqlite3_bind_int64(_stmt, i + 1, n),
                short n => raw.sqlite3_bind_int64(_stmt, i + 1, n),
                byte n => raw.sqlite3_bind_int64(_stmt, i + 1, n),
                bool b => raw.sqlite3_bind_int64(_stmt, i + 1, b ? 1 : 0),
                double d => raw.sqlite3_bind_double(_stmt, i + 1, d),
                // as with text, an empty span would bind NULL
                byte[] { Length: 0 } => raw.sqlite3_bind_zeroblob(_stmt, i + 1, 0),
                byte[] bytes => raw.sqlite3_bind_blob(_stmt, i + 1, bytes),
                var other => throw new ArgumentException($"A {other.GetType().Name} cannot be bound here"),
            });
            bound |= 1UL << i;
        }
        for (var i = 0; i < _names.Length; i++)
        {
            if ((bound & (1UL << i)) == 0) throw new InvalidOperationException($"No value was given for the parameter @{_names[i]}");
        }
    }

    /// <summary>True while there is a row to read, false when the statement is done; an error throws.</summary>
    public bool Step()
    {
        var rc = raw.sqlite3_step(_stmt);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        SqliteException.ThrowExceptionForRC(rc, _db);
        return false;
    }

    /// <summary>Rows changed by the statement just run, or -1 for one that changes nothing (a SELECT).</summary>
    public int Changes => raw.sqlite3_stmt_readonly(_stmt) != 0 ? -1 : raw.sqlite3_changes(_db);

    /// <summary>Ready for the next call: the read it held ends (a kept SELECT would otherwise hold its snapshot) and no value is left bound.</summary>
    public void Reset()
    {
        // its result code repeats the last step's, already thrown
        raw.sqlite3_reset(_stmt);
        raw.sqlite3_clear_bindings(_stmt);
    }

    public void Dispose() => _stmt.Dispose();

    private int BindText(int index, string s)
    {
        // SQLite binds a null pointer as NULL, not '', and an empty span need not point anywhere
        if (s.Length == 0) return raw.sqlite3_bind_text(_stmt, index, "");
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        byte[]? rented = null;
        var buffer = max <= 512 ? stackalloc byte[512] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            var n = Encoding.UTF8.GetBytes(s, buffer);
            // SQLite copies the text (SQLITE_TRANSIENT), so the buffer is free again when this returns
            return raw.sqlite3_bind_text(_stmt, index, buffer[..n]);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
    }
}
