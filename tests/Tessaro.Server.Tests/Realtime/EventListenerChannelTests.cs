namespace Tessaro.Server.Tests.Realtime;

/// <summary>The channel on the event listener's own port.</summary>
public sealed class EventListenerChannelTests : EventChannelTests;
