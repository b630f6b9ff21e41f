namespace Tessaro.Server.Storage;

/// <summary>A refereed match as stored: its outcome ("over" or "abandoned"), the finish order (seat indexes, comma-separated) and the whole log as JSON.</summary>
public sealed record MatchRecord(string Id, string Room, long StartedAtMs, long EndedAtMs, string Outcome, string FinishOrder, string Log);
