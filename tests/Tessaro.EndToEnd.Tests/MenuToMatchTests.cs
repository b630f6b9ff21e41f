/*
 * Takes two complete clients from guest sign-in to a shared match by clicking the game's own
 * buttons. Each client keeps its data in its own folder under one temporary root, which Dispose
 * removes after the test. The clients go through the menu one after the other, then run together
 * until both show the same two seats.
 */
using Tessaro.Game.Core;
using Tessaro.Game.Match;

namespace Tessaro.EndToEnd.Tests;

/// <summary>Whole clients as the window builds them: signed in, clicked from the menu into one table, met in one match.</summary>
public sealed class MenuToMatchTests(GameServerFixture server) : IClassFixture<GameServerFixture>, IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessaro-menu-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Two_clients_click_into_the_same_table_and_meet_in_one_match()
    {
        await using var a = new SignInClient(Path.Combine(_root, "a"), Task.FromResult<Uri?>(server.Address), seed: 5);
        await using var b = new SignInClient(Path.Combine(_root, "b"), Task.FromResult<Uri?>(server.Address), seed: 6);
        foreach (var c in new[] { a, b })
        {
            Assert.True(c.Pump(() => c.Object("LoginCanvas").ActiveInHierarchy), c.Why);
            c.Click("GuestButton");
            Assert.True(c.InMenu(), c.Why);
        }
        foreach (var c in new[] { a, b })
        {
            c.Click("TwoPlayerButton");
            c.Host.Step();
            // One press brings the stake to 2000, the amount the coin check at the end subtracts.
            c.Click("PlusButton");
            c.Click("PlayButton");
            Assert.True(c.Object("MatchPlayersCanvas").ActiveInHierarchy);
            // The second looks once the first has opened the table.
            Assert.True(c.Pump(() => c.Gm.currentPlayersCount >= 1), c.Why);
        }
        // False while the match scene or its controller is missing, and for any player count but
        // two.
        bool InMatch(SignInClient c) => c.Engine.FindByName("GameController")?.GetComponent<GameGUIController>() is { playerObjects.Count: 2 };
        // Only the first client is pumped, so the condition steps the second; without that it
        // would stand still.
        var both = a.Pump(() =>
        {
            b.Host.Step();
            return InMatch(a) && InMatch(b);
        }, 30);
        Assert.True(both, a.Why + " / " + b.Why);
        var seats = a.Engine.FindByName("GameController")!.GetComponent<GameGUIController>()!.playerObjects.Select(p => p.id).ToArray();
        Assert.Equal(seats, b.Engine.FindByName("GameController")!.GetComponent<GameGUIController>()!.playerObjects.Select(p => p.id));
        // Seats follow the ordinal order of the backend ids, and finding exactly these two rules
        // out a bot.
        Assert.Equal(new[] { a.Online.BackendId, b.Online.BackendId }.Order(StringComparer.Ordinal), seats);
        // The stake is the server's answer away.
        Assert.True(a.Pump(() => a.Gm.myPlayerData.GetCoins() == StaticStrings.initCoinsCountGuest - 2000), a.Gm.myPlayerData.GetCoins().ToString());
    }

    public void Dispose()
    {
        // A missing folder or a file still held must not fail a test that has already finished.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
