using System.Data.Common;

namespace Tessaro.Server.Storage;

/// <summary>One caller's write waiting for the group commit; answered only after the batch holding it is committed.</summary>
internal interface IPendingWrite
{
    CancellationToken CancellationToken { get; }

    /// <summary>Runs the work; false when it decided to keep nothing of what it wrote (its savepoint is rolled back).</summary>
    Task<bool> RunAsync(DbConnection conn, DbTransaction tx);

    /// <summary>Answers the caller: its write is on disk, or it kept nothing.</summary>
    void Answer();

    void Failed(Exception e);

    void Cancelled();
}
