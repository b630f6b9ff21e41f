namespace Tessaro.Game.Tests.Call;

/// <summary>Tests that run several media engines in real time take turns, so they do not starve each other's voice threads.</summary>
[CollectionDefinition(Name)]
public sealed class CallMediaCollection
{
    public const string Name = "call media";
}
