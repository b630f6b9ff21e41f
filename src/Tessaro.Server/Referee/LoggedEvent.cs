namespace Tessaro.Server.Referee;

/// <summary>One event of a match log: when (ms after the start), who, what, and the referee's word on it.</summary>
public sealed record LoggedEvent(long AtMs, string Player, int Code, int? Int, string? Text, string Verdict);
