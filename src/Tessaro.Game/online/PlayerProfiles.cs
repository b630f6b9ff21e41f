using Tessaro.Game.Core;
using Tessaro.Game.Platform.Backend;

namespace Tessaro.Game.Online;

/// <summary>
/// Other players' public profiles (name and avatar keys), each read once per session and shared by the
/// friends list and the chat. Reads go out a batch at a time, so a long friends list stays well inside the
/// server's per-ticket rate limit; asking again for an id already read or on its way costs nothing.
/// </summary>
public sealed class PlayerProfiles
{
    public const int BatchSize = 20;
    public static readonly string[] Keys = [MyPlayerData.PlayerName, MyPlayerData.AvatarIndexKey, "PlayerAvatarUrl"];

    private readonly Func<IBackendService?> _backend;
    private readonly Action<string> _log;
    private readonly Dictionary<string, IReadOnlyDictionary<string, string>> _read = [];
    private readonly Dictionary<string, List<Action<IReadOnlyDictionary<string, string>?>>> _waiting = [];
    private readonly Queue<string> _queue = new();
    private int _inFlight;

    public PlayerProfiles(Func<IBackendService?> backend, Action<string> log)
    {
        _backend = backend;
        _log = log;
    }

    /// <summary>Requests sent so far (the tests check the list is read once).</summary>
    public int RequestsSent { get; private set; }

    /// <summary>A profile already read, or null.</summary>
    public IReadOnlyDictionary<string, string>? Known(string playerId) => _read.GetValueOrDefault(playerId);

    /// <summary>The name already read for this player, or null.</summary>
    public string? NameOf(string playerId) => Known(playerId)?.GetValueOrDefault(MyPlayerData.PlayerName);

    /// <summary>The profile of this player; done gets null when it could not be read. Main thread only.</summary>
    public void Get(string playerId, Action<IReadOnlyDictionary<string, string>?> done)
    {
        if (_read.TryGetValue(playerId, out var known))
        {
            done(known);
            return;
        }
        if (_waiting.TryGetValue(playerId, out var list))
        {
            list.Add(done);
            return;
        }
        _waiting[playerId] = [done];
        _queue.Enqueue(playerId);
        Pump();
    }

    /// <summary>Forgets everything (another account signed in).</summary>
    public void Clear()
    {
        _read.Clear();
        _waiting.Clear();
        _queue.Clear();
    }

    private void Pump()
    {
        while (_inFlight < BatchSize && _queue.Count > 0)
        {
            var id = _queue.Dequeue();
            if (_backend() is not { } backend)
            {
                Finish(id, null);
                continue;
            }
            _inFlight++;
            RequestsSent++;
            backend.GetUserData(id, Keys, r =>
            {
                _inFlight--;
                _read[id] = r.Data;
                Finish(id, r.Data);
                Pump();
            }, e =>
            {
                _inFlight--;
                _log("profile of " + id + " not read: " + e.Message);
                Finish(id, null);
                Pump();
            });
        }
    }

    private void Finish(string id, IReadOnlyDictionary<string, string>? data)
    {
        if (!_waiting.Remove(id, out var list)) return;
        foreach (var done in list) done(data);
    }
}
