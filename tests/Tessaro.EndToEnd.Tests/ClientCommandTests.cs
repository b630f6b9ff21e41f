/*
 * Exercises the headless client command against a real game server, calling it inside the test
 * process with string writers in place of the console. Run returns the exit code, the output
 * parsed as one JSON document per line, and the error text. The server is shared by the class, so
 * tests keep apart through their own data folders and, for registration, a random address. Exit
 * code 0 means signed in, 1 a failure reported as a JSON error line, and 2 a bad command line with
 * usage on the error stream.
 */
using System.Text.Json;
using Tessaro.Desktop;

namespace Tessaro.EndToEnd.Tests;

/// <summary>The headless player signs in through the same client code and reports in JSON lines.</summary>
public sealed class ClientCommandTests(GameServerFixture server) : IClassFixture<GameServerFixture>, IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessaro-client-cmd-" + Guid.NewGuid().ToString("N"));

    private (int Exit, List<JsonElement> Lines, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var exit = ClientCommand.Run(args, output, errors);
        // Parsing each non-empty line also checks the format, since any stray text on the output
        // throws and fails the test.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (exit, lines, errors.ToString());
    }

    private string Dir(string name) => Path.Combine(_root, name);

    [Fact]
    public void A_guest_signs_in_to_the_menu_and_the_same_folder_remembers_it()
    {
        var first = Run("--server", server.Address.ToString(), "--data-dir", Dir("g"), "--guest", "--name", "Headless");
        Assert.Equal(0, first.Exit);
        Assert.Equal(["signedIn", "scene"], first.Lines.Select(l => l.GetProperty("type").GetString()));
        var signedIn = first.Lines[0];
        Assert.Equal("Guest", signedIn.GetProperty("loggedType").GetString());
        Assert.Equal("Headless", signedIn.GetProperty("name").GetString());
        Assert.Equal(25000, signedIn.GetProperty("coins").GetInt32());
        Assert.Equal("MenuScene", first.Lines[1].GetProperty("name").GetString());

        // Without a guest flag or a name, the only source for this sign-in is what the first run
        // stored in folder g, so the player id must match.
        var again = Run("--server", server.Address.ToString(), "--data-dir", Dir("g"));
        Assert.Equal(0, again.Exit);
        Assert.Equal(signedIn.GetProperty("playerId").GetString(), again.Lines[0].GetProperty("playerId").GetString());
    }

    [Fact]
    public void Registration_then_a_wrong_password_is_an_error_line_and_exit_1()
    {
        // The random part avoids a clash with an account already registered on the shared server.
        var email = "h" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        var registered = Run("--server", server.Address.ToString(), "--data-dir", Dir("r"), "--register", email, "secret1", "--name", "Reg");
        Assert.Equal(0, registered.Exit);
        Assert.Equal("EmailAccount", registered.Lines[0].GetProperty("loggedType").GetString());

        // Folder w has never signed in, so the registration remembered in folder r cannot stand in
        // for the wrong password.
        var refused = Run("--server", server.Address.ToString(), "--data-dir", Dir("w"), "--email", email, "--password", "wrong12");
        Assert.Equal(1, refused.Exit);
        var line = Assert.Single(refused.Lines);
        Assert.Equal("error", line.GetProperty("type").GetString());
        Assert.Equal("invalid_credentials", line.GetProperty("code").GetString());

        // The same folder now works with the right password, which shows that the refusal left
        // nothing behind that blocks a later attempt.
        var signedIn = Run("--server", server.Address.ToString(), "--data-dir", Dir("w"), "--email", email, "--password", "secret1");
        Assert.Equal(0, signedIn.Exit);
        Assert.Equal("Reg", signedIn.Lines[0].GetProperty("name").GetString());
    }

    /// <summary>
    /// In order: no server, a scheme other than HTTP, two ways of signing in at once, an email
    /// without its password, and an unknown flag. The answer must be the usage text and no JSON
    /// line, so a connection attempt reported as a network error would fail the test.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "x", "--guest")]
    [InlineData("--server", "ftp://x", "--data-dir", "x", "--guest")]
    [InlineData("--server", "http://127.0.0.1:1/", "--data-dir", "x", "--guest", "--email", "a@b.cd")]
    [InlineData("--server", "http://127.0.0.1:1/", "--data-dir", "x", "--email", "a@b.cd")]
    [InlineData("--server", "http://127.0.0.1:1/", "--data-dir", "x", "--fly")]
    public void A_bad_command_line_prints_the_usage_and_exits_with_2(params string[] args)
    {
        var run = Run(args);
        Assert.Equal(2, run.Exit);
        Assert.Contains("Usage: Tessaro client", run.Errors);
        Assert.Empty(run.Lines);
    }

    [Fact]
    public void No_server_and_no_remembered_sign_in_are_error_lines()
    {
        // This relies on nothing listening on port 9 of the local machine, so the connection fails
        // and is reported under its own code.
        var gone = Run("--server", "http://127.0.0.1:9/", "--data-dir", Dir("gone"), "--guest");
        Assert.Equal(1, gone.Exit);
        Assert.Equal("network_error", Assert.Single(gone.Lines).GetProperty("code").GetString());

        // The server is reachable here, but the folder is new and no way of signing in is given,
        // which must be told apart from a network failure.
        var none = Run("--server", server.Address.ToString(), "--data-dir", Dir("none"));
        Assert.Equal(1, none.Exit);
        Assert.Equal("no_sign_in", Assert.Single(none.Lines).GetProperty("code").GetString());
    }

    public void Dispose()
    {
        // The root may never have been created, as when only a bad command line was run; the
        // exception for a missing directory is an IOException, so it is swallowed too.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
