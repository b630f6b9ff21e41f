/*
 * Lets row mappers written for DbDataReader read straight from a prepared SQLite statement. Each
 * getter asks SQLite for the column at the moment of the call and nothing is cached, so the values
 * are those of the row the statement last stepped to, and must be read before the next step or
 * reset. RawStatement owns the handle and moves through the rows; the members that would move or
 * enumerate them throw here.
 */
using System.Collections;
using System.Data.Common;
using SQLitePCL;

namespace Tessaro.Server.Storage;

/// <summary>
/// The current row of a <see cref="RawStatement"/> as a reader, for the store's row mappers; one per statement, reused
/// for every call. It only reads columns: stepping is the statement's.
/// </summary>
internal sealed class RawRowReader(sqlite3_stmt stmt) : DbDataReader
{
    public override int FieldCount => raw.sqlite3_column_count(stmt);

    public override bool IsDBNull(int ordinal) => raw.sqlite3_column_type(stmt, ordinal) == raw.SQLITE_NULL;

    public override string GetString(int ordinal) =>
        IsDBNull(ordinal) ? throw new InvalidCastException($"Column {ordinal} is NULL") : raw.sqlite3_column_text(stmt, ordinal).utf8_to_string();

    /// <summary>
    /// NULL is tested first because SQLite itself would answer 0 for it, and a missing number would
    /// pass for a real one.
    /// </summary>
    public override long GetInt64(int ordinal) =>
        IsDBNull(ordinal) ? throw new InvalidCastException($"Column {ordinal} is NULL") : raw.sqlite3_column_int64(stmt, ordinal);

    /// <summary>
    /// SQLite integers have up to 64 bits; checked makes one that doesn't fit throw
    /// OverflowException instead of losing its high bits. The two getters below do the same, so 300
    /// read as a byte throws.
    /// </summary>
    public override int GetInt32(int ordinal) => checked((int)GetInt64(ordinal));

    public override short GetInt16(int ordinal) => checked((short)GetInt64(ordinal));

    public override byte GetByte(int ordinal) => checked((byte)GetInt64(ordinal));

    /// <summary>
    /// Any number but 0 is true, which matches RawStatement.Bind storing booleans as 1 and 0.
    /// </summary>
    public override bool GetBoolean(int ordinal) => GetInt64(ordinal) != 0;

    public override double GetDouble(int ordinal) =>
        IsDBNull(ordinal) ? throw new InvalidCastException($"Column {ordinal} is NULL") : raw.sqlite3_column_double(stmt, ordinal);

    public override float GetFloat(int ordinal) => (float)GetDouble(ordinal);

    public override decimal GetDecimal(int ordinal) => (decimal)GetDouble(ordinal);

    /// <summary>
    /// The type follows the value in this row, not the column's declaration, since SQLite lets one
    /// column hold different types. Integers come out as long, and NULL as DBNull where the typed
    /// getters throw.
    /// </summary>
    public override object GetValue(int ordinal) => raw.sqlite3_column_type(stmt, ordinal) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, ordinal),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(stmt, ordinal),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(stmt, ordinal).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(stmt, ordinal).ToArray(),
        _ => DBNull.Value,
    };

    public override int GetValues(object[] values)
    {
        // An array shorter than the row gets only the first columns, and a longer one keeps its
        // remaining elements untouched.
        var n = Math.Min(values.Length, FieldCount);
        for (var i = 0; i < n; i++) values[i] = GetValue(i);
        return n;
    }

    public override string GetName(int ordinal) => raw.sqlite3_column_name(stmt, ordinal).utf8_to_string();

    public override int GetOrdinal(string name)
    {
        // Case is ignored and the first match wins when two columns share a name. Each call walks
        // the names again, so mappers do better with ordinals.
        for (var i = 0; i < FieldCount; i++)
        {
            if (string.Equals(GetName(i), name, StringComparison.OrdinalIgnoreCase)) return i;
        }
        throw new IndexOutOfRangeException($"No column named {name}");
    }

    public override object this[int ordinal] => GetValue(ordinal);

    public override object this[string name] => GetValue(GetOrdinal(name));

    /// <summary>
    /// Taken from the current value, so a NULL gives typeof(DBNull) and the answer may change from
    /// row to row.
    /// </summary>
    public override Type GetFieldType(int ordinal) => GetValue(ordinal).GetType();

    /// <summary>
    /// SQLite has a declared type only for a direct table column; an expression such as COUNT(*)
    /// has none and gives "".
    /// </summary>
    public override string GetDataTypeName(int ordinal) => raw.sqlite3_column_decltype(stmt, ordinal).utf8_to_string() ?? "";

    public override long GetBytes(int ordinal, long dataOffset, byte[]? buffer, int bufferOffset, int length)
    {
        var blob = raw.sqlite3_column_blob(stmt, ordinal);
        // Without a buffer the call answers the whole length, so a caller can size its array
        // first.
        if (buffer is null) return blob.Length;
        // Copies no more than remains: from a 10-byte blob at offset 8 with length 4, n is min(4,
        // 2) = 2.
        var n = (int)Math.Max(0, Math.Min(length, blob.Length - dataOffset));
        blob.Slice((int)dataOffset, n).CopyTo(buffer.AsSpan(bufferOffset));
        return n;
    }

    public override char GetChar(int ordinal) => GetString(ordinal)[0];

    public override long GetChars(int ordinal, long dataOffset, char[]? buffer, int bufferOffset, int length)
    {
        // Offsets and lengths count UTF-16 characters, not the UTF-8 bytes SQLite holds, so the
        // whole text is decoded on each call.
        var s = GetString(ordinal);
        if (buffer is null) return s.Length;
        var n = (int)Math.Max(0, Math.Min(length, s.Length - dataOffset));
        s.CopyTo((int)dataOffset, buffer, bufferOffset, n);
        return n;
    }

    public override DateTime GetDateTime(int ordinal) => throw new NotSupportedException("The store keeps times as numbers");

    public override Guid GetGuid(int ordinal) => Guid.Parse(GetString(ordinal));

    // the rows are stepped by the statement that owns this reader
    public override bool Read() => throw new NotSupportedException("The statement steps its rows");

    public override bool NextResult() => false;

    public override int Depth => 0;

    public override bool HasRows => true;

    public override bool IsClosed => false;

    /// <summary>
    /// The count of changed rows comes from RawStatement.Changes instead.
    /// </summary>
    public override int RecordsAffected => -1;

    public override IEnumerator GetEnumerator() => throw new NotSupportedException("The statement steps its rows");
}
