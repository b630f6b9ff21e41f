/*
 * Drives a headless client through one online match and reports it as JSON lines through the
 * output callback. Run first steps the host until the menu exists, then Start makes the clicks
 * that join or create a table. After that one loop steps the engine, watches for failures and room
 * changes, binds to the match once its objects exist, and lets the auto-player act until the match
 * is over. Event handlers merely set locals, which the loop reads after a step, so reporting and
 * exit happen in one place.
 */
using System.Diagnostics;
using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Board;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Menus;
using Tessaro.Game.Online;

namespace Tessaro.Game.Sim;

/// <summary>
/// Plays one online match from the menu as a person would: the table screen (or the private room's
/// code), the lobby, then the match by the simulator's auto-player, with JSON lines out. The clock runs
/// on real time, <see cref="TablePlayRequest.Speed"/> times faster.
/// </summary>
public sealed class TablePlayer(HeadlessHost host, TablePlayRequest request, Action<string> output)
{
    public const int Ok = 0;
    public const int Failed = 1;

    private GameEngine Engine => host.Engine;
    private GameManager Gm => GameManager.Of(Engine);

    /// <summary>
    /// Why Start returned false; Run reports it under the code "refused".
    /// </summary>
    private string _error = "";

    /// <summary>Runs until the results window; the exit code.</summary>
    public int Run(TimeSpan limit)
    {
        Engine.Time.TimeScale = request.Speed;
        var matchmaking = Matchmaker.Of(Engine);
        string? failure = null;
        var notEnough = false;
        // The first reason is kept and later ones are ignored. The loop turns it into the exit
        // code after its next step.
        matchmaking.JoinFailed += reason => failure ??= reason;
        matchmaking.NotEnoughCoins += () => notEnough = true;
        StreamWriter? log = null;
        try
        {
            if (request.LogPath is { } path)
            {
                try
                {
                    // An existing log is overwritten. No byte order mark and a fixed "\n" keep the
                    // line format the same on each platform.
                    log = new StreamWriter(path, false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    return Error("log", "cannot write the log " + path + ": " + e.Message);
                }
            }
            var clock = Stopwatch.StartNew();
            if (!RunUntil(() => Menu() is not null, clock, limit)) return Error("timeout", "the menu did not open");
            if (!Start(Menu()!)) return Error("refused", _error);

            string? roomLine = null;
            var codeShown = false;
            GameGUIController? gui = null;
            MatchLog? matchLog = null;
            SimAutoPlayer? player = null;
            var over = false;
            int? afterStake = null;
            var last = clock.Elapsed;
            while (clock.Elapsed < limit)
            {
                // The measured frame is held between 0.001 and 0.05 s: after a 0.2 s stall the
                // host advances by 0.05 s, so game time falls behind instead of jumping.
                var now = clock.Elapsed;
                // Real time drives the clock, so that every device of a room keeps the same pace.
                host.Step((float)Math.Clamp((now - last).TotalSeconds, 0.001, 0.05));
                last = now;
                if (failure is not null) return Error("joinFailed", failure);
                // A shortage can show as the event or as the menu's open dialog, so both are
                // checked.
                if (notEnough || Menu()?.NotEnoughCoinsDialog is { ActiveInHierarchy: true }) return Error("notEnoughCoins", "not enough coins for the stake");
                var rooms = Engine.Services.TryGet<Platform.Rooms.IRoomService>();
                if (gui is null && rooms is { InRoom: true })
                {
                    // The code is printed once, and not before privateRoomID holds a well-formed
                    // room code.
                    if (request.CreatePrivate && !codeShown && Gm.privateRoomID is { } code && Matchmaker.IsRoomCode(code))
                    {
                        codeShown = true;
                        output("{\"type\":\"privateCode\",\"code\":\"" + code + "\"}");
                    }
                    var line = "{\"type\":\"room\",\"name\":\"" + SimLog.JsonText(rooms.CurrentRoom?.Name ?? "") + "\",\"players\":[" +
                               string.Join(",", rooms.Players.Select(p => "\"" + SimLog.JsonText(p.NickName) + "\"")) + "]}";
                    // The whole line is compared with the last one, so a line comes out when the
                    // room's name or players change, not on each frame.
                    if (line != roomLine) output(line);
                    roomLine = line;
                }
                // A headless creator starts its private room as soon as a second player is shown.
                if (gui is null && request.CreatePrivate && (Gm.controlAvatars as ControlAvatars)?.startButtonPrivate is { Interactable: true } start && start.Object.ActiveInHierarchy)
                    host.Click(start.Object);
                // Looked up on each frame until the controller has players and the board is set.
                // Once gui is assigned, the room reports and the private start above stop.
                if (gui is null && Engine.FindByName("GameController")?.GetComponent<GameGUIController>() is { playerObjects.Count: > 0 } g
                    && Gm.miniGame is LudoGameController board)
                {
                    gui = g;
                    var seats = g.playerObjects;
                    output("{\"type\":\"matchStarted\",\"seats\":[" + Ids(seats) + "],\"bots\":[" + Ids(seats.Where(p => p.isBot)) + "]}");
                    if (log is not null)
                    {
                        // The match log starts before the auto-player's first Act, so its moves
                        // come after the log's start.
                        matchLog = new MatchLog(0, Gm.mode, g, board, Gm.MyPlayerId, log.WriteLine);
                        matchLog.Start();
                    }
                    // Seeded from the engine's own generator, so the auto-player's random source
                    // follows from the engine's.
                    player = new SimAutoPlayer(host, board, new Random(Engine.Random.Next()));
                    g.MatchOver += () => over = true;
                }
                if (gui is not null && !over) player!.Act();
                // The balance on the first frame with a MatchId is taken as the one after the
                // stake. The expected final balance is built on it.
                if (gui is not null && afterStake is null && gui.MatchId is not null) afterStake = Gm.myPlayerData.GetCoins();
                if (over)
                {
                    // The stake and the prize are the server's answers: the coins reported are those it kept.
                    var place = gui!.playersFinished.Select(p => p.id).ToList().IndexOf(Gm.MyPlayerId) + 1;
                    var (first, second) = GameGUIController.Prizes(gui.playerObjects.Count, Gm.payoutCoins);
                    // A player missing from playersFinished gives IndexOf -1, so place 0 and no
                    // prize; the first finisher gives index 0 and place 1.
                    var prize = place == 1 ? first : place == 2 ? second : 0;
                    // Keeps stepping for up to 5 s until the balance is the one after the stake
                    // plus the prize: from 1500 with a prize of 900 it waits for 2400. If that is
                    // not reached, the balance held by then is reported.
                    var settle = clock.Elapsed + TimeSpan.FromSeconds(5);
                    while (clock.Elapsed < settle && (afterStake is null || Gm.myPlayerData.GetCoins() != afterStake + prize))
                    {
                        host.Step(0.02f);
                        if (afterStake is null && gui.MatchId is not null) afterStake = Gm.myPlayerData.GetCoins();
                        Thread.Sleep(5);
                    }
                    var order = gui.playersFinished.Select(p => p.id).ToList();
                    // Players who did not finish follow in seat order: seats A, B, C, D with
                    // finishers C, A give C, A, B, D.
                    foreach (var p in gui.playerObjects) if (!order.Contains(p.id)) order.Add(p.id);
                    if (matchLog is not null)
                    {
                        var seatIds = gui.playerObjects.Select(p => p.id).ToList();
                        // The log takes seat numbers, not ids, so the order C, A, B, D of seats A
                        // to D becomes 2, 0, 1, 3.
                        matchLog.End(order.Select(id => seatIds.IndexOf(id)));
                    }
                    output("{\"type\":\"result\",\"finishOrder\":[" + string.Join(",", order.Select(id => "\"" + SimLog.JsonText(id) + "\"")) +
                           "],\"coins\":" + Gm.myPlayerData.GetCoins().ToString(CultureInfo.InvariantCulture) + "}");
                    return Ok;
                }
                if (gui is null) Thread.Sleep(2);
                else Thread.Sleep(1);
            }
            // Reached when the time limit ends the loop; gui tells whether a match had been found
            // by then.
            return Error("timeout", gui is null ? "no match started in time" : "the match did not end in time");
        }
        finally
        {
            // Runs on each return above, errors included, so buffered log lines reach the file.
            log?.Dispose();
        }
    }

    /// <summary>
    /// Steps before testing, so the condition sees the frame just run. With the limit already spent
    /// it takes no step and tests once.
    /// </summary>
    private bool RunUntil(Func<bool> done, Stopwatch clock, TimeSpan limit)
    {
        while (clock.Elapsed < limit)
        {
            host.Step(0.02f);
            if (done()) return true;
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>
    /// Null outside the menu scene, so the match loop can keep calling it after the scene changes.
    /// </summary>
    private PlayMenuController? Menu() =>
        Engine.Scenes.ActiveScene == "MenuScene" ? Engine.FindComponents<PlayMenuController>().FirstOrDefault(m => !m.IsDestroyed) : null;

    // The same clicks a person makes on the table screen or in the code dialog.
    private bool Start(PlayMenuController menu)
    {
        host.Step(0.02f);
        // A join code takes precedence: mode, seats and stake of the request are not used on this
        // path.
        if (request.JoinCode is { } code)
        {
            menu.ShowCodeDialog();
            host.Step(0.02f);
            var dialog = menu.CodeDialog!;
            dialog.field!.Text = code;
            if (!host.Click(dialog.join!.Object))
            {
                _error = "the room code must be 8 digits";
                return false;
            }
            return true;
        }
        // Configuration 2 is the private table, 0 the two-seat and 1 the four-seat one.
        menu.ShowGameConfiguration(request.CreatePrivate ? 2 : request.Seats == 2 ? 0 : 1);
        host.Step(0.02f);
        var config = menu.GameConfiguration!;
        var modeIndex = Array.IndexOf(config.modes, request.Mode);
        // No click for index 0, the first toggle, nor for -1, a mode the screen does not list.
        if (modeIndex > 0) host.Click(config.Toggles[modeIndex]!.Object);
        if (!request.CreatePrivate && config.SeatsRow is { ActiveInHierarchy: true }) host.Click(config.SeatToggles[request.Seats == 2 ? 0 : 1]!.Object);
        var target = StaticStrings.bidValues.ToList().IndexOf(request.Stake);
        // One click of plus for each step up bidValues: from index 0 to target 3 takes three. The
        // loop ends at the target or on a refused click, so an accepted click has to raise
        // currentBidIndex.
        while (config.currentBidIndex < target)
        {
            if (!host.Click(config.PlusButton!.Object))
            {
                _error = "not enough coins for the stake " + request.Stake.ToString(CultureInfo.InvariantCulture);
                return false;
            }
        }
        return host.Click(config.PlayButton!.Object) || Fail("the table screen did not take the start");
    }

    private bool Fail(string why)
    {
        _error = why;
        return false;
    }

    private static string Ids(IEnumerable<PlayerObject> seats) => string.Join(",", seats.Select(p => "\"" + SimLog.JsonText(p.id) + "\""));

    private int Error(string code, string message)
    {
        output("{\"type\":\"error\",\"code\":\"" + code + "\",\"message\":\"" + SimLog.JsonText(message) + "\"}");
        return Failed;
    }
}
