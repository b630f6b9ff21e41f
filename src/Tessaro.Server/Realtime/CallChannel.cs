namespace Tessaro.Server.Realtime;

/// <summary>A call channel of one application id; members keyed by the user ids handed out.</summary>
internal sealed class CallChannel(string key, string name)
{
    public string Key { get; } = key;
    public string Name { get; } = name;
    public Dictionary<uint, CallMember> Members { get; } = [];

    /// <summary>A copy of the members, replaced on every change, for the media relay to read without the lock.</summary>
    public CallMember[] Roster { get; set; } = [];
}
