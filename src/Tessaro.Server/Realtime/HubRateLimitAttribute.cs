namespace Tessaro.Server.Realtime;

/// <summary>Puts a hub method under one of the per-connection limits of <see cref="HubRateLimitFilter"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class HubRateLimitAttribute(string policy) : Attribute
{
    public const string Events = "events";
    public const string ChatMessages = "chat";
    public const string RoomChanges = "room-changes";

    public string Policy { get; } = policy;
}
