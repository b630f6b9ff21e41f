namespace Tessaro.Server.Web;

/// <summary>A refusal with its status, code and message; turned into the error body by <see cref="ApiExceptionHandler"/>.</summary>
public sealed class ApiException(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;

    public string Code { get; } = code;

    /// <summary>Sent as Retry-After when set.</summary>
    public TimeSpan? RetryAfter { get; init; }
}
