namespace Tessaro.Protocol.Realtime;

/// <summary>Answer to publish, private message and status calls.</summary>
public sealed record ChatOperationResult(bool Ok, string? Message)
{
    public static readonly ChatOperationResult Success = new(true, null);

    public static ChatOperationResult Fail(string message) => new(false, message);
}
