namespace Tessaro.Server.Auth;

/// <summary>A live realtime connection of a player, as the revocations know it.</summary>
internal sealed class TrackedConnection(TokenRevocations owner, string playerId, long issuedAtMs, Action abort) : IDisposable
{
    private int _aborted;

    public string PlayerId => playerId;

    public long IssuedAtMs => issuedAtMs;

    public void Abort()
    {
        if (Interlocked.Exchange(ref _aborted, 1) == 0) abort();
    }

    public void Dispose() => owner.Untrack(this);
}
