namespace Tessaro.Server.Tests.Realtime;

/// <summary>The channel on the web server's path, where the event listener does not run.</summary>
public sealed class WebServerChannelTests : EventChannelTests
{
    protected override bool Web => true;
}
