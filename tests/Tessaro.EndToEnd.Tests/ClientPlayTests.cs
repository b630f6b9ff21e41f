using System.Collections.Concurrent;
using System.Text.Json;
using Tessaro.Desktop;

namespace Tessaro.EndToEnd.Tests;

/// <summary>Headless players, each a whole client, play one online match together and report it in JSON lines.</summary>
public sealed class ClientPlayTests(GameServerFixture server) : IClassFixture<GameServerFixture>, IDisposable
{
    private const string Speed = "20";

    /// <summary>The speed of the random-table test: the lobby's wait stays long enough for the second to come.</summary>
    private const string MeetSpeed = "3";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessaro-client-play-" + Guid.NewGuid().ToString("N"));

    /// <summary>One run on its own thread; its lines are read as they come.</summary>
    private sealed class Running
    {
        public readonly BlockingCollection<JsonElement> Lines = [];
        public readonly List<JsonElement> All = [];
        public Task<int> Exit = Task.FromResult(0);

        public JsonElement Next(string type, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < until)
            {
                if (!Lines.TryTake(out var line, TimeSpan.FromMilliseconds(100))) continue;
                All.Add(line);
                if (line.GetProperty("type").GetString() == type) return line;
                if (line.GetProperty("type").GetString() == "error") Assert.Fail("error line: " + line);
            }
            Assert.Fail("no " + type + " line in time; got " + string.Join(" ", All));
            return default;
        }
    }

    private sealed class LineWriter(Running r) : TextWriter
    {
        private readonly System.Text.StringBuilder _sb = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value)
        {
            if (value != '\n')
            {
                _sb.Append(value);
                return;
            }
            var text = _sb.ToString().Trim();
            _sb.Clear();
            if (text.Length > 0) r.Lines.Add(JsonDocument.Parse(text).RootElement);
        }
    }

    private Running Start(string name, params string[] play) => Launch(name, ["--guest", "--name", name, .. play]);

    /// <summary>A second start on a folder that remembers its sign-in: the way in takes a moment only.</summary>
    private Running Again(string name, params string[] play) => Launch(name, play);

    private void SignIn(string name) => Assert.Equal(0, ClientCommand.Run(
        ["--server", server.Address.ToString(), "--data-dir", Path.Combine(_root, name), "--guest", "--name", name], TextWriter.Null, TextWriter.Null));

    private Running Launch(string name, string[] rest)
    {
        var r = new Running();
        string[] args = ["--server", server.Address.ToString(), "--data-dir", Path.Combine(_root, name), .. rest];
        r.Exit = Task.Factory.StartNew(() => ClientCommand.Run(args, new LineWriter(r), TextWriter.Null), TaskCreationOptions.LongRunning);
        return r;
    }

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    // A whole match at the meeting speed takes about a minute and a quarter on a quiet machine; this only stops a hang.
    private static readonly TimeSpan MatchAtMeetSpeedLimit = TimeSpan.FromMinutes(5);

    [Fact]
    public async Task Two_players_at_one_table_meet_and_report_the_same_match()
    {
        var log = Path.Combine(Path.GetTempPath(), "tessaro-play-" + Guid.NewGuid().ToString("N") + ".jsonl");
        // The second must come within the lobby's wait (5 s of game time) of the first: both are
        // signed in beforehand, and the clocks run only a few times faster.
        SignIn("Alma");
        SignIn("Bodo");
        var a = Again("Alma", "--play", "Quick:2:500", "--speed", MeetSpeed, "--log", log);
        a.Next("room", Limit);
        var b = Again("Bodo", "--play", "Quick:2:500", "--speed", MeetSpeed);
        var startedA = a.Next("matchStarted", Limit);
        var startedB = b.Next("matchStarted", Limit);
        Assert.Equal(startedA.GetProperty("seats").ToString(), startedB.GetProperty("seats").ToString());
        Assert.Equal(0, startedA.GetProperty("bots").GetArrayLength());
        var resultA = a.Next("result", MatchAtMeetSpeedLimit);
        var resultB = b.Next("result", MatchAtMeetSpeedLimit);
        Assert.Equal(0, await a.Exit);
        Assert.Equal(0, await b.Exit);
        Assert.Equal(resultA.GetProperty("finishOrder").ToString(), resultB.GetProperty("finishOrder").ToString());
        var winnerIsA = resultA.GetProperty("finishOrder")[0].GetString() == a.All.First(l => l.GetProperty("type").GetString() == "signedIn").GetProperty("playerId").GetString();
        // Two seats: the winner takes both stakes.
        Assert.Equal(winnerIsA ? 25000 + 500 : 25000 - 500, resultA.GetProperty("coins").GetInt32());

        var lines = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("start", lines[0].GetProperty("type").GetString());
        Assert.Single(lines[0].GetProperty("seats").EnumerateArray(), s => s.TryGetProperty("local", out var local) && local.GetBoolean());
        Assert.Contains(lines, l => l.GetProperty("type").GetString() == "throw");
        Assert.Equal("end", lines[^1].GetProperty("type").GetString());
        File.Delete(log);
    }

    [Fact]
    public async Task A_private_room_is_opened_by_one_and_joined_by_its_code()
    {
        var host = Start("Cleo", "--create-private", "2000", "--speed", Speed);
        var code = host.Next("privateCode", Limit).GetProperty("code").GetString()!;
        Assert.Matches("^[0-9]{8}$", code);
        var guest = Start("Dino", "--join-private", code, "--speed", Speed);
        guest.Next("room", Limit);
        // With two present and nobody pressing start, the room waits for four or the start button;
        // a headless creator starts as soon as a second player is shown.
        var started = host.Next("matchStarted", Limit);
        Assert.Equal(2, started.GetProperty("seats").GetArrayLength());
        guest.Next("result", Limit);
        host.Next("result", Limit);
        Assert.Equal(0, await host.Exit);
        Assert.Equal(0, await guest.Exit);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
