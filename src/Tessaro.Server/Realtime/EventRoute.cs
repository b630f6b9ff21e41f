namespace Tessaro.Server.Realtime;

/// <summary>
/// The other members' connections an event goes to and the sender's actor number, or, when the room's referee
/// refused the event, the reason (and no targets).
/// </summary>
[GenerateSerializer, Immutable]
internal sealed record EventRoute([property: Id(0)] string[] Targets, [property: Id(1)] int Actor, [property: Id(2)] string? Refusal = null)
{
    public static EventRoute Refused(int actor, string reason) => new([], actor, reason);
}
