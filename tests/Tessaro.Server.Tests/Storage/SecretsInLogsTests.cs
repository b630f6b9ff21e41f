/*
 * Runs a real server process at trace level through registration, sign-in and a password reset,
 * then searches its captured output for the secrets used. The reset token is taken from the mail
 * file the server leaves in its outbox folder, and is then sent in both a query string and a form.
 * The output is read after the process is killed.
 */
using System.Text.RegularExpressions;
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Tests.Accounts;

namespace Tessaro.Server.Tests.Storage;

public sealed class SecretsInLogsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessaro-logs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Passwords_tickets_and_reset_tokens_never_reach_the_log_even_at_trace_level()
    {
        using var server = await ServerProcess.StartAsync(_dir, fullLogs: true);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var api = new TestApi(http);
        var reg = await api.RegisterAsync("logs@example.com", "First-Secret-1");
        var signIn = await api.EmailAsync("logs@example.com", "First-Secret-1");
        await api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.RecoveryMail, new RecoveryMailRequest(TestApi.Title, "logs@example.com"));
        // Single also checks that exactly one mail was written.
        var mail = await File.ReadAllTextAsync(Directory.GetFiles(Path.Combine(_dir, "outbox")).Single());
        var token = Regex.Match(mail, "token=([A-Za-z0-9_-]+)").Groups[1].Value;
        (await http.GetAsync("/reset-password?token=" + token)).Dispose();
        (await http.PostAsync("/reset-password", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = token, ["password"] = "Second-Secret-2", ["confirm"] = "Second-Secret-2",
        }))).Dispose();
        await api.EmailAsync("logs@example.com", "Second-Secret-2");
        await Task.Delay(200); // let the last log lines through the pipe
        server.KillHard();

        var log = server.Output;
        // Shows that output was captured at all; the searches below would pass on an empty log.
        Assert.Contains("listening on", log);
        // A failed match gives a zero-length token, which is stopped here and not in the search.
        Assert.True(token.Length > 20);
        foreach (var secret in new[] { "First-Secret-1", "Second-Secret-2", token, reg.SessionTicket, signIn.SessionTicket })
            Assert.DoesNotContain(secret, log);
    }
}
