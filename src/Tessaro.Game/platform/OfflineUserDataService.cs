using System.Text.Json;

namespace Tessaro.Game.Platform;

/// <summary>
/// The local player's profile kept on this device, for play without a game server. With a file it is kept
/// between runs (written whole, atomically, after every change); other players' records are unknown to it.
/// Answers are immediate. What a new profile holds is the game's to say, so it is given.
/// </summary>
public sealed class OfflineUserDataService : IUserDataService
{
    private readonly Dictionary<string, string> _data;
    private readonly string? _path;

    public OfflineUserDataService(string playerId, IReadOnlyDictionary<string, string> initial, string? path = null)
    {
        PlayerId = playerId;
        _path = path;
        _data = new Dictionary<string, string>(initial);
    }

    public string PlayerId { get; }

    public IReadOnlyDictionary<string, string> Data => _data;

    /// <summary>The profile kept in <paramref name="path"/>, or a new one (<paramref name="newProfile"/>) there when it is missing or unreadable.</summary>
    public static OfflineUserDataService Open(string path, string newPlayerId, IReadOnlyDictionary<string, string> newProfile, Action<string>? log = null)
    {
        try
        {
            if (File.Exists(path) && JsonSerializer.Deserialize<Stored>(File.ReadAllText(path)) is { PlayerId.Length: > 0, Data: not null } s)
                return new OfflineUserDataService(s.PlayerId, s.Data, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log?.Invoke("local profile unreadable, starting a new one: " + e.Message);
        }
        var made = new OfflineUserDataService(newPlayerId, newProfile, path);
        made.Save();
        return made;
    }

    public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onFailure)
    {
        if (playerId != PlayerId)
        {
            onFailure("unknown player " + playerId);
            return;
        }
        onSuccess(new Dictionary<string, string>(_data));
    }

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<string> onFailure)
    {
        foreach (var (key, value) in data) _data[key] = value;
        if (!Save())
        {
            onFailure("the local profile could not be written");
            return;
        }
        onSuccess();
    }

    private bool Save()
    {
        if (_path is null) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new Stored { PlayerId = PlayerId, Data = _data }));
            File.Move(tmp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private sealed class Stored
    {
        public string PlayerId { get; set; } = "";
        public Dictionary<string, string>? Data { get; set; }
    }
}
