using Tessaro.Game.Core;
using Tessaro.Game.Online;

namespace Tessaro.EndToEnd.Tests;

/// <summary>Every way in, from a fresh data folder to the menu, through the real sign-in screens and a real server.</summary>
public sealed class SignInTests(GameServerFixture server) : IClassFixture<GameServerFixture>, IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessaro-signin-" + Guid.NewGuid().ToString("N"));

    private string Folder(string name) => Path.Combine(_root, name);

    private SignInClient Client(string folder) => new(Folder(folder), Task.FromResult<Uri?>(server.Address));

    [Fact]
    public async Task A_guest_reaches_the_menu_with_a_new_profile_and_the_next_start_signs_in_without_a_click()
    {
        string id;
        await using (var c = Client("guest"))
        {
            Assert.True(c.Pump(() => c.Object("LoginCanvas").ActiveInHierarchy), c.Why);
            c.Click("GuestButton");
            Assert.True(c.InMenu(), c.Why);
            id = c.Online.BackendId!;
            Assert.Equal(StaticStrings.initCoinsCountGuest, c.Gm.myPlayerData.GetCoins());
            Assert.Matches("^Guest[0-8]{6}$", c.Gm.nameMy);
            Assert.Equal(c.Gm.nameMy, c.Text("PlayerName"));
            Assert.Equal("25 000", c.Text("CoinsText"));
            Assert.Equal(LoggedTypes.Guest, c.Engine.Preferences.GetString(LoggedTypes.Key));
            Assert.Equal(LoggedTypes.Guest, c.Gm.myPlayerData.data![LoggedTypes.Key]);
        }
        await using (var again = Client("guest"))
        {
            Assert.True(again.InMenu(), again.Why);
            Assert.Equal(id, again.Online.BackendId);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
