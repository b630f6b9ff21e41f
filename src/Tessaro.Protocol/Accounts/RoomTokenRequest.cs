/*
 * Asks for a room token for one app; AppId can be null.
 */
namespace Tessaro.Protocol.Accounts;

public sealed record RoomTokenRequest(string? AppId);
