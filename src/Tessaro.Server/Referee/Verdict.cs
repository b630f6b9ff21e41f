namespace Tessaro.Server.Referee;

/// <summary>The referee's word on a match's places for the economy; Seq orders the writes of one match.</summary>
internal sealed record Verdict(string MatchId, IReadOnlyList<string> Places, string State, int Seq);
