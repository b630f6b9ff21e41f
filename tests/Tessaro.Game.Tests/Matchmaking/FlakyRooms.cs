/*
 * Passes calls and properties through to an inner room service, but refuses room creation a set
 * number of times so that retries can be tested. Callback targets are registered both here and
 * with the inner service: real results come from the inner one, while refusals are raised here,
 * through the engine's dispatcher.
 */
using Tessaro.Engine;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Tests.Matchmaking;

/// <summary>A room service whose room creation fails the first <see cref="CreateFailures"/> times with <see cref="FailCode"/>.</summary>
public sealed class FlakyRooms(IRoomService inner, GameEngine engine) : IRoomService
{
    /// <summary>
    /// Kept because the inner service is not told of a refused creation and so cannot report it.
    /// </summary>
    private readonly List<IRoomCallbacks> _targets = [];

    /// <summary>
    /// Falls by one with each refusal: set to 2, it refuses two calls and forwards the third. Zero
    /// or less forwards at once.
    /// </summary>
    public int CreateFailures { get; set; }
    public short FailCode { get; set; } = RoomErrorCodes.ServerError;
    /// <summary>
    /// Holds the name from each attempt in call order, refused ones included, and null where the
    /// caller gave no name.
    /// </summary>
    public List<string?> CreateNames { get; } = [];

    public RoomClientState State => inner.State;
    public bool IsConnectedAndReady => inner.IsConnectedAndReady;
    public bool InLobby => inner.InLobby;
    public bool InRoom => inner.InRoom;
    public string? NickName => inner.NickName;
    public int LocalActorNumber => inner.LocalActorNumber;
    public bool IsMasterClient => inner.IsMasterClient;
    public RoomInfo? CurrentRoom => inner.CurrentRoom;
    public IReadOnlyList<RoomPlayer> Players => inner.Players;
    public RoomPlayer? MasterClient => inner.MasterClient;
    public IReadOnlyList<RoomListing> LobbyRooms => inner.LobbyRooms;
    public float BackgroundTimeout { get => inner.BackgroundTimeout; set => inner.BackgroundTimeout = value; }

    /// <summary>
    /// A target must be added through this object to hear the refusals; one added directly to the
    /// inner service hears only that service's own callbacks.
    /// </summary>
    public void AddCallbackTarget(IRoomCallbacks target)
    {
        _targets.Add(target);
        inner.AddCallbackTarget(target);
    }

    public void RemoveCallbackTarget(IRoomCallbacks target)
    {
        _targets.Remove(target);
        inner.RemoveCallbackTarget(target);
    }

    public void Connect(string playerId, string token, string gameVersion) => inner.Connect(playerId, token, gameVersion);
    public void JoinLobby() => inner.JoinLobby();
    public void JoinRandomRoom(IReadOnlyDictionary<string, object> expectedProperties, int expectedMaxPlayers = 0) => inner.JoinRandomRoom(expectedProperties, expectedMaxPlayers);

    public void CreateRoom(string? name, RoomOptions options)
    {
        CreateNames.Add(name);
        if (CreateFailures <= 0)
        {
            inner.CreateRoom(name, options);
            return;
        }
        CreateFailures--;
        // The refusal is posted to the dispatcher instead of being raised directly in this call.
        // FailCode is read when the posted action runs, not when it is posted.
        engine.Dispatcher.Post(() =>
        {
            // Looping over a copy lets a callback add or remove targets; changing the list itself
            // during the loop would throw.
            foreach (var t in _targets.ToArray()) t.OnCreateRoomFailed(FailCode, "Creation refused");
        });
    }

    public void JoinRoom(string name) => inner.JoinRoom(name);
    public void LeaveRoom() => inner.LeaveRoom();
    public void Disconnect() => inner.Disconnect();
    public void SetRoomOpen(bool open) => inner.SetRoomOpen(open);
    public void SetRoomVisible(bool visible) => inner.SetRoomVisible(visible);
    public void SetRoomProperties(IReadOnlyDictionary<string, object> properties) => inner.SetRoomProperties(properties);
    public void RaiseEvent(byte code, object? content) => inner.RaiseEvent(code, content);
    public void SetPaused(bool paused) => inner.SetPaused(paused);
}
