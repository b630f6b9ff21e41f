namespace Tessaro.Game.Platform.Backend;

/// <summary>Why a backend call failed: the server's code and message, or "network_error" when it could not be reached.</summary>
public sealed record BackendError(string Code, string Message, int HttpStatus);
