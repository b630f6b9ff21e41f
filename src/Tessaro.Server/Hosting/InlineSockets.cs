namespace Tessaro.Server.Hosting;

/// <summary>
/// Requests run on the socket thread that read them, and their answers are written from it, instead of being
/// handed to a pool thread and from there to the transport's queue: two wake-ups fewer per request, which on a
/// busy virtual machine is most of a read's tail while others write. The runtime's sockets read the switch once,
/// before their first socket, so the server's own process sets it at its start; an operator can still set it to 0.
/// Work that takes long (password hashing) goes to the pool explicitly.
/// </summary>
public static class InlineSockets
{
    public const string Variable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    public static bool On => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>For the server's own process, before anything opens a socket.</summary>
    public static void TurnOnUnlessSet()
    {
        if (Environment.GetEnvironmentVariable(Variable) is null) Environment.SetEnvironmentVariable(Variable, "1");
    }
}
