namespace Tessaro.Server.Tests.Storage;

/// <summary>The server process ended before it said it was listening; the message carries its last output.</summary>
public sealed class ServerStartException(string message) : InvalidOperationException(message);
