namespace Tessaro.Server.Realtime;

/// <summary>The other members' connections an event goes to, and the sender's actor number.</summary>
[GenerateSerializer, Immutable]
internal sealed record EventRoute([property: Id(0)] string[] Targets, [property: Id(1)] int Actor);
