using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Tests.Realtime;

namespace Tessaro.Server.Tests.Cluster;

/// <summary>
/// A room's events keep their causal order across instances: a reaction to an event never reaches a third member
/// before the event it answers, whichever instances the three are on and whichever way each listens.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterEventOrderTests(ClusterFixture fixture)
{
    private const int Causes = 300;
    private const int Rooms = 4;

    [Theory]
    // the reaction starts beside the watcher, the cause comes from another instance
    [InlineData(0, 1, 1, true, false)]
    [InlineData(0, 1, 1, false, false)]
    // ... to a watcher whose hub messages come through slowly (a device on a poor link): its channel must not overtake them
    [InlineData(0, 1, 1, true, true)]
    // all three apart: both reach the watcher from other instances
    [InlineData(0, 1, 2, true, false)]
    [InlineData(0, 1, 2, false, true)]
    // cause and reaction on one instance, the watcher elsewhere
    [InlineData(0, 0, 1, true, false)]
    // the cause starts beside the watcher
    [InlineData(1, 0, 1, true, true)]
    public async Task A_reaction_never_reaches_a_third_member_before_the_event_it_answers(int causeOn, int reactionOn, int watcherOn, bool watcherHasChannel, bool watcherHubLags)
    {
        await using var cluster = await fixture.InProcessClusterAsync(o =>
        {
            o.EventsPerSecond = 1_000_000;
            o.EventBurst = 1_000_000;
        });
        // several rooms at once, so the instances have more than one room's traffic to keep apart
        var early = await Task.WhenAll(Enumerable.Range(0, Rooms).Select(_ => Task.Run(() =>
            EarlyReactionsAsync(cluster, causeOn, reactionOn, watcherOn, watcherHasChannel, watcherHubLags))));

        Assert.All(early, e => Assert.True(e.Count == 0, $"{e.Count} reactions arrived before their cause, the first to event {e.FirstOrDefault()}"));
    }

    /// <summary>The causes whose reaction the watcher got first, after checking each sender's own order.</summary>
    private static async Task<List<int>> EarlyReactionsAsync(RealtimeTestServer cluster, int causeOn, int reactionOn, int watcherOn, bool watcherHasChannel, bool watcherHubLags)
    {
        var room = "order-" + Guid.NewGuid().ToString("N")[..8];
        var cause = await TestRoomClient.ConnectAsync(cluster, "cause" + room, on: causeOn);
        var reaction = await TestRoomClient.ConnectAsync(cluster, "reaction" + room, on: reactionOn);
        var watcher = await TestRoomClient.ConnectAsync(cluster, "watcher" + room, on: watcherOn);
        // the client hands hub messages on one at a time: this holds up all of the watcher's later ones
        if (watcherHubLags) watcher.Connection.On<RoomEvent>(RoomClientMethods.Event, _ => Thread.Sleep(2));
        var causeActor = (await cause.CreateAsync(room)).Room!.LocalActorNumber;
        var reactionActor = (await reaction.JoinAsync(room)).Room!.LocalActorNumber;
        Assert.True((await watcher.JoinAsync(room)).Ok);
        await using var causeEvents = await TestEventChannel.OpenAsync(cluster, cause);
        await using var reactionEvents = await TestEventChannel.OpenAsync(cluster, reaction);
        await using var watcherEvents = watcherHasChannel ? await TestEventChannel.OpenAsync(cluster, watcher) : null;

        // the reacting member answers each event of the cause at once, with the cause's number
        var answering = Task.Run(async () =>
        {
            for (var i = 0; i < Causes; i++)
            {
                var e = await reactionEvents.NextAsync();
                Assert.Equal(causeActor, e.SenderActorNumber);
                await reactionEvents.SendAsync(RoomEventFrame.Event(173, RoomEventKind.Int, e.IntValue, null));
            }
        });
        for (var i = 0; i < Causes; i++)
            await causeEvents.SendAsync(RoomEventFrame.Event(172, RoomEventKind.Int, i, null));
        await answering;

        var seen = new List<RoomEvent>();
        for (var i = 0; i < 2 * Causes; i++)
            seen.Add(watcherEvents is null ? await watcher.Events.NextAsync() : await watcherEvents.NextAsync());

        Assert.Equal(Enumerable.Range(0, Causes), seen.Where(e => e.SenderActorNumber == causeActor).Select(e => e.IntValue));
        Assert.Equal(Enumerable.Range(0, Causes), seen.Where(e => e.SenderActorNumber == reactionActor).Select(e => e.IntValue));
        var at = seen.Select((e, i) => (e, i)).ToDictionary(x => (x.e.SenderActorNumber, x.e.IntValue), x => x.i);
        return Enumerable.Range(0, Causes).Where(i => at[(reactionActor, i)] < at[(causeActor, i)]).ToList();
    }
}
