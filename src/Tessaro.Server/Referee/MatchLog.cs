using System.Text.Json;
using Tessaro.Rules;

namespace Tessaro.Server.Referee;

/// <summary>
/// A refereed match as the store keeps it: what it started from, every event with the referee's
/// word, and the outcome. <see cref="Replay"/> plays the accepted events through the rules again.
/// </summary>
public sealed class MatchLog
{
    public const string Accepted = "ok";

    /// <summary>The verdict of a departure: the player left the room.</summary>
    public const string Left = "left";

    public string Id { get; init; } = "";
    public string Room { get; init; } = "";
    public long StartedAtMs { get; init; }
    public long EndedAtMs { get; set; }
    public string Mode { get; init; } = "";
    public List<string> Seats { get; init; } = [];
    public int First { get; init; }
    public string? BotScript { get; init; }
    public List<LoggedEvent> Events { get; init; } = [];

    /// <summary>Seat indexes by place; seats without a place are not listed.</summary>
    public List<int> FinishOrder { get; set; } = [];

    /// <summary>"over" when the rules ended the match, "abandoned" when its room emptied first.</summary>
    public string Outcome { get; set; } = "";

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    public static MatchLog? FromJson(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<MatchLog>(json, JsonOptions);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);

    /// <summary>The match as the rules see it from the start, before any event.</summary>
    public MatchFlow NewFlow()
    {
        BotScript? script = null;
        if (BotScript is { } text && Rules.BotScript.TryParse(text, out var values, out var delays)) script = new BotScript(values, delays);
        return new MatchFlow(Seats, Enum.Parse<RuleVariant>(Mode), script, First);
    }

    /// <summary>Plays the accepted events again; answers the finish order the rules reach.</summary>
    public IReadOnlyList<int> Replay()
    {
        var flow = NewFlow();
        flow.Begin();
        foreach (var e in Events)
        {
            if (e.Verdict == Accepted) RoomReferee.Apply(flow, e.Player, e.Code, e.Int, e.Text);
            else if (e.Verdict == Left && flow.Match.IndexOf(e.Player) is var seat and >= 0 && flow.Match.Seats.Count(s => !s.IsBot && !s.Left) > 1) flow.Leave(seat);
        }
        return flow.Match.FinishOrder;
    }
}
