/*
 * Turns room callbacks into short text lines which the tests compare literally, so a change of
 * wording here breaks their assertions. Callbacks pass through Add, which reports to the harness
 * before it appends the line. Raised events are kept as whole values in a list of their own and
 * leave no line.
 */
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Tests.Realtime;

/// <summary>Writes down every room callback as a line, checking each arrives on the main thread.</summary>
public sealed class RoomRecorder(ClientHarness harness) : IRoomCallbacks
{
    /// <summary>
    /// A plain list without a lock, so it relies on callbacks arriving on the thread that pumps and
    /// reads it.
    /// </summary>
    public List<string> Lines { get; } = [];
    public List<RoomEvent> Events { get; } = [];

    /// <summary>
    /// Matches a whole line; for lines that carry a code or message the tests search by prefix
    /// instead.
    /// </summary>
    public bool Has(string line) => Lines.Contains(line);

    private void Add(string line)
    {
        harness.Seen(line);
        Lines.Add(line);
    }

    public void OnConnectedToMaster() => Add("master");
    public void OnJoinedLobby() => Add("lobby");
    /// <summary>
    /// One player in a room "v" for two gives "list v:1/2", and an empty list gives "list " with
    /// its trailing space.
    /// </summary>
    public void OnRoomListUpdate(IReadOnlyList<RoomListing> rooms) => Add("list " + string.Join(",", rooms.Select(r => $"{r.Name}:{r.PlayerCount}/{r.MaxPlayers}")));
    public void OnCreatedRoom() => Add("created");
    public void OnCreateRoomFailed(short code, string message) => Add($"create failed {code} {message}");
    public void OnJoinedRoom() => Add("joined");
    public void OnJoinRoomFailed(short code, string message) => Add($"join failed {code} {message}");
    public void OnJoinRandomFailed(short code, string message) => Add($"random failed {code} {message}");
    public void OnLeftRoom() => Add("left");
    public void OnPlayerEnteredRoom(RoomPlayer player) => Add($"entered {player.ActorNumber} {player.NickName}");
    public void OnPlayerLeftRoom(RoomPlayer player) => Add($"gone {player.ActorNumber} {player.NickName}");
    public void OnMasterClientSwitched(RoomPlayer newMaster) => Add($"master is {newMaster.ActorNumber}");
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object> changed) => Add("props " + string.Join(",", changed.Select(p => p.Key + "=" + p.Value)));
    public void OnDisconnected(string cause) => Add("disconnected " + cause);

    public void OnEvent(RoomEvent roomEvent)
    {
        harness.Seen("event");
        Events.Add(roomEvent);
    }
}
