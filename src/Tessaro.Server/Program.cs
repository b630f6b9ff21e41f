using Microsoft.Extensions.Options;
using Tessaro.Server.Hosting;

InlineSockets.TurnOnUnlessSet();
TessaroServer server;
try
{
    server = TessaroServer.FromConfiguration(args);
    await server.StartAsync();
}
catch (OptionsValidationException e)
{
    Console.Error.WriteLine("Tessaro server not started: " + string.Join("; ", e.Failures));
    return 2;
}
await using (server)
{
    // One plain line that launchers (and the durability test) can read the bound address from.
    Console.WriteLine($"Tessaro server listening on {server.BaseAddress}");
    await server.WaitForShutdownAsync();
}
return 0;
