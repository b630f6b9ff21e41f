using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Bench.Realtime;

/// <summary>
/// One simulated player: raises numbered, time-stamped events and checks what it receives from each
/// other member for gaps and order. Its handler runs one message at a time, so its counters need no lock.
/// </summary>
internal sealed class BenchClient(HubConnection connection)
{
    private readonly Dictionary<int, int> _nextFrom = [];

    public HubConnection Connection { get; } = connection;
    public int Actor { get; set; }
    public int Sent { get; private set; }
    public long Received { get; private set; }
    public long Reordered { get; private set; }
    public Dictionary<int, int> ReceivedFrom { get; } = [];
    public List<double> LatenciesMs { get; } = [];
    public long Refused { get; private set; }

    /// <summary>Events sent by a member of each room that another member of it did not receive.</summary>
    public static long Lost(IEnumerable<BenchClient[]> rooms)
    {
        long lost = 0;
        foreach (var room in rooms)
            foreach (var receiver in room)
                foreach (var sender in room)
                    if (!ReferenceEquals(sender, receiver))
                        lost += sender.Sent - receiver.ReceivedFrom.GetValueOrDefault(sender.Actor);
        return lost;
    }

    /// <summary>Every delivery's latency of these clients, sorted, with p50, p99 and the largest.</summary>
    public static (double P50, double P99, double Max) Latencies(IEnumerable<BenchClient> clients)
    {
        var sorted = clients.SelectMany(c => c.LatenciesMs).ToArray();
        Array.Sort(sorted);
        double Pct(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        return (Pct(0.50), Pct(0.99), sorted.Length == 0 ? 0 : sorted[^1]);
    }

    /// <summary>Connects and enters the named room of four: the first member creates it, the others join it.</summary>
    public static async Task<BenchClient> EnterRoomAsync(Uri server, string token, string room, bool first)
    {
        var c = Create(server, token);
        await c.Connection.StartAsync();
        var result = first
            ? await c.Connection.InvokeAsync<RoomOperationResult>(RoomHubMethods.CreateRoom, new CreateRoomRequest(room, 4, null, null))
            : await c.Connection.InvokeAsync<RoomOperationResult>(RoomHubMethods.JoinRoom, room);
        if (!result.Ok) throw new InvalidOperationException($"room {room}: {result.Message}");
        c.Actor = result.Room!.LocalActorNumber;
        return c;
    }

    public static BenchClient Create(Uri server, string token)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RealtimePaths.RoomsHub) + "?version=bench", o =>
            {
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
            })
            .WithKeepAliveInterval(TimeSpan.FromSeconds(2))
            .WithServerTimeout(TimeSpan.FromSeconds(30))
            .Build();
        var client = new BenchClient(connection);
        connection.On<RoomEvent>(RoomClientMethods.Event, client.OnEvent);
        connection.On<string>(RoomClientMethods.Refused, _ => client.Refused++);
        return client;
    }

    public Task SendAsync() => Connection.SendAsync(RoomHubMethods.RaiseEvent, NextEvent());

    /// <summary>Sends and completes when the service has handed the event to the other members.</summary>
    public Task InvokeAsync() => Connection.InvokeAsync(RoomHubMethods.RaiseEvent, NextEvent());

    private RaiseEventRequest NextEvent()
    {
        var text = Sent.ToString(CultureInfo.InvariantCulture) + ";" + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
        Sent++;
        return new RaiseEventRequest(175, RoomEventKind.Text, 0, text);
    }

    private void OnEvent(RoomEvent e)
    {
        var now = Stopwatch.GetTimestamp();
        var text = e.Text ?? "";
        var cut = text.IndexOf(';');
        if (cut < 0) return;
        var seq = int.Parse(text.AsSpan(0, cut), CultureInfo.InvariantCulture);
        var stamp = long.Parse(text.AsSpan(cut + 1), CultureInfo.InvariantCulture);
        LatenciesMs.Add(Stopwatch.GetElapsedTime(stamp, now).TotalMilliseconds);
        Received++;
        ReceivedFrom[e.SenderActorNumber] = ReceivedFrom.GetValueOrDefault(e.SenderActorNumber) + 1;
        var expected = _nextFrom.GetValueOrDefault(e.SenderActorNumber);
        if (seq != expected) Reordered++;
        _nextFrom[e.SenderActorNumber] = Math.Max(expected, seq + 1);
    }
}
