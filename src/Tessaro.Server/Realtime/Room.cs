using Tessaro.Protocol.Realtime;

namespace Tessaro.Server.Realtime;

/// <summary>A room's state. Every read and write happens under Gate, so two joiners can never both take the last seat.</summary>
internal sealed class Room(string name, string version, long sequence, int maxPlayers)
{
    private volatile bool _gone;

    public string Name { get; } = name;
    public string Version { get; } = version;

    /// <summary>Creation order; random matching fills the oldest waiting room first.</summary>
    public long Sequence { get; } = sequence;

    /// <summary>Tells this room from an earlier one of the same name: a staked match belongs to one room's life.</summary>
    public string Instance { get; } = Guid.NewGuid().ToString("N");

    public object Gate { get; } = new();
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, RoomPropertyValue> CustomProperties { get; } = new(StringComparer.Ordinal);
    public string[] LobbyProperties { get; set; } = [];

    /// <summary>Members in order of joining; the first is the master client.</summary>
    public List<RoomMember> Members { get; } = [];

    /// <summary>Members as an array that is replaced, never changed: events read it without copying.</summary>
    public RoomMember[] Present { get; private set; } = [];

    public int NextActor { get; set; } = 1;

    /// <summary>Whether the lobby lists the room as it was last announced.</summary>
    public bool WasListed { get; set; }

    /// <summary>The room's referee, made with its first event (none when refereeing is off); used under Gate.</summary>
    public Referee.RoomReferee? Referee { get; set; }

    /// <summary>Emptied and dropped: nobody may join it any more.</summary>
    public bool Gone { get => _gone; set => _gone = value; }

    public int MasterActor => Members.Count > 0 ? Members[0].ActorNumber : 0;

    public bool IsFull => Members.Count >= MaxPlayers;

    public bool Listed => !Gone && IsOpen && IsVisible;

    public RoomInfo Info(long revision) =>
        new(Name, Members.Count, MaxPlayers, IsOpen, IsVisible, RoomRules.LobbyView(LobbyProperties, CustomProperties), !Listed, revision);

    public RoomSnapshot Snapshot(int localActor) => new(
        Name, MaxPlayers, IsOpen, IsVisible,
        RoomRules.Copy(CustomProperties),
        LobbyProperties.ToArray(),
        Members.Select(m => new RoomPlayerInfo(m.ActorNumber, m.PlayerId)).ToArray(),
        MasterActor, localActor);

    public RoomPropertiesUpdate PropertiesUpdate() =>
        new(IsOpen, IsVisible, RoomRules.Copy(CustomProperties));

    public bool Matches(Dictionary<string, RoomPropertyValue>? expected) => RoomRules.Matches(LobbyProperties, CustomProperties, expected);

    public void MembersChanged() => Present = Members.ToArray();

    public string[] ConnectionsExcept(RoomMember? skip)
    {
        var ids = new string[Members.Count - (skip is not null && Members.Contains(skip) ? 1 : 0)];
        var i = 0;
        foreach (var m in Members)
            if (!ReferenceEquals(m, skip)) ids[i++] = m.ConnectionId;
        return ids;
    }
}
