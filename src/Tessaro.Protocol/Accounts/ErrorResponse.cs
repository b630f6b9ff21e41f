namespace Tessaro.Protocol.Accounts;

/// <summary>The body of every failure: {"error":{"code":"...","message":"..."}}.</summary>
public sealed record ErrorResponse(ErrorDetail Error);
