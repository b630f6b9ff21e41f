using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>The bounds a room request must keep, checked the same way by the in-process rooms and the cluster's.</summary>
internal sealed class RoomRules(RealtimeOptions options)
{
    public static string LobbyGroup(string version) => "lobby:" + version;

    public static string NewName() => Guid.NewGuid().ToString("N")[..12];

    // The in-process room and the cluster's room state share these, so both list and match alike.

    /// <summary>The properties a room shows in the lobby: those of its custom properties that are lobby-listed.</summary>
    public static Dictionary<string, RoomPropertyValue> LobbyView(string[] lobbyKeys, Dictionary<string, RoomPropertyValue> props)
    {
        var lobby = new Dictionary<string, RoomPropertyValue>(StringComparer.Ordinal);
        foreach (var key in lobbyKeys)
            if (props.TryGetValue(key, out var v)) lobby[key] = v;
        return lobby;
    }

    /// <summary>Whether a room with these properties answers a random join: every expected key lobby-listed and equal.</summary>
    public static bool Matches(string[] lobbyKeys, Dictionary<string, RoomPropertyValue> props, Dictionary<string, RoomPropertyValue>? expected)
    {
        if (expected is null) return true;
        foreach (var (key, value) in expected)
        {
            if (Array.IndexOf(lobbyKeys, key) < 0) return false;
            if (!props.TryGetValue(key, out var have) || have != value) return false;
        }
        return true;
    }

    public static Dictionary<string, RoomPropertyValue> Copy(Dictionary<string, RoomPropertyValue> props) => new(props, StringComparer.Ordinal);

    public RoomOperationResult? ValidateJoinName(string? name) =>
        string.IsNullOrEmpty(name) || name.Length > options.MaxRoomNameLength
            ? RoomOperationResult.Fail(RoomErrorCodes.InvalidRequest, "A room name of 1 to " + options.MaxRoomNameLength + " characters is required")
            : null;

    /// <summary>A property merge: the values set are checked, and every key named (removals too).</summary>
    public string? ValidateSet(Dictionary<string, RoomPropertyValue?> props, Dictionary<string, RoomPropertyValue> set) =>
        ValidateProperties(set) ?? props.Keys.Select(ValidateKey).FirstOrDefault(e => e is not null);

    public string? ValidateCreate(CreateRoomRequest req)
    {
        if (req.Name is { Length: > 0 } n && (n.Length > options.MaxRoomNameLength || n.Any(char.IsControl)))
            return $"A room name has 1 to {options.MaxRoomNameLength} printable characters";
        if (req.MaxPlayers < 1 || req.MaxPlayers > options.MaxPlayersPerRoom)
            return $"Maximum players must be 1 to {options.MaxPlayersPerRoom}";
        var props = ValidateProperties(req.CustomProperties);
        if (props is not null) return props;
        if (req.LobbyProperties is { } lobby)
        {
            if (lobby.Length > options.MaxCustomProperties) return $"At most {options.MaxCustomProperties} lobby properties";
            foreach (var key in lobby)
                if (ValidateKey(key) is { } e) return e;
        }
        return null;
    }

    public string? ValidateProperties(Dictionary<string, RoomPropertyValue>? props)
    {
        if (props is null) return null;
        if (props.Count > options.MaxCustomProperties) return $"At most {options.MaxCustomProperties} custom properties";
        foreach (var (key, value) in props)
        {
            if (ValidateKey(key) is { } e) return e;
            if (value is null || !value.IsValid) return $"Property \"{key}\" must hold exactly one of an integer or a text";
            if (value.Text is { } t && t.Length > options.MaxPropertyTextLength) return $"Property \"{key}\" is longer than {options.MaxPropertyTextLength} characters";
        }
        return null;
    }

    public string? ValidateKey(string? key) =>
        string.IsNullOrEmpty(key) || key.Length > options.MaxPropertyKeyLength
            ? $"A property name has 1 to {options.MaxPropertyKeyLength} characters"
            : null;
}
