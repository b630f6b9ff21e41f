/*
 * Gives the tests typed calls to the server's HTTP API. Requests pass through SendAsync; OkAsync
 * and FailAsync build on it, assert success or failure and read the answer, and the named helpers
 * wrap OkAsync for common steps such as signing in or writing data. The class keeps no session of
 * its own: sign-in helpers return a ticket that the caller passes to later calls, so one instance
 * can act for several players in a test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Accounts.Social;

namespace Tessaro.Server.Tests.Accounts;

/// <summary>Thin typed calls over HttpClient; failures come back as (status, code, message).</summary>
public sealed class TestApi(HttpClient http)
{
    /// <summary>
    /// The helpers below put this title in each sign-in and registration; accounts under another
    /// title are separate.
    /// </summary>
    public const string Title = "7315";
    public const string RoomApp = "6d0a7c52-1b9e-4f3a-8e27-c4b5f9a06d13";

    public HttpClient Http => http;

    /// <summary>
    /// A string body is sent untouched, which lets tests post JSON that the typed requests could
    /// not express; other objects are serialized, and null sends no content. The status is not
    /// checked, and the caller disposes the response.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body = null, string? ticket = null)
    {
        var req = new HttpRequestMessage(method, path);
        if (body is string raw) req.Content = new StringContent(raw, System.Text.Encoding.UTF8, "application/json");
        else if (body is not null) req.Content = JsonContent.Create(body, options: JsonSerializerOptions.Web);
        if (ticket is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        return await http.SendAsync(req);
    }

    public async Task<T> OkAsync<T>(HttpMethod method, string path, object? body = null, string? ticket = null)
    {
        using var res = await SendAsync(method, path, body, ticket);
        var text = await res.Content.ReadAsStringAsync();
        // The body is read before the assert so that an unexpected refusal shows the server's own
        // message in the test output.
        Assert.True(res.IsSuccessStatusCode, $"{method} {path} answered {(int)res.StatusCode}: {text}");
        return JsonSerializer.Deserialize<T>(text, JsonSerializerOptions.Web)!;
    }

    /// <summary>
    /// Besides a failing status, this requires a JSON error with a message that is not blank, so
    /// the tests that use it also check the shape of the refusal.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Code, string Message)> FailAsync(HttpMethod method, string path, object? body = null, string? ticket = null)
    {
        using var res = await SendAsync(method, path, body, ticket);
        var text = await res.Content.ReadAsStringAsync();
        Assert.False(res.IsSuccessStatusCode, $"{method} {path} should have failed but answered {text}");
        var error = JsonSerializer.Deserialize<ErrorResponse>(text, JsonSerializerOptions.Web);
        Assert.NotNull(error?.Error);
        Assert.False(string.IsNullOrWhiteSpace(error.Error.Message));
        return (res.StatusCode, error.Error.Code, error.Error.Message);
    }

    public Task<SignInResult> DeviceAsync(string deviceId, bool create = true) =>
        OkAsync<SignInResult>(HttpMethod.Post, AccountRoutes.SignInWithDevice, new DeviceSignInRequest(Title, deviceId, create));

    /// <summary>
    /// A random device id is unknown to the server, so this creates a new player each time.
    /// </summary>
    public Task<SignInResult> NewPlayerAsync() => DeviceAsync(Guid.NewGuid().ToString());

    public Task<SignInResult> RegisterAsync(string email, string password) =>
        OkAsync<SignInResult>(HttpMethod.Post, AccountRoutes.Register, new RegisterRequest(Title, email, password));

    public Task<SignInResult> EmailAsync(string email, string password) =>
        OkAsync<SignInResult>(HttpMethod.Post, AccountRoutes.SignInWithEmail, new EmailSignInRequest(Title, email, password));

    public Task<UserDataResult> ReadDataAsync(string ticket, string playerId) =>
        OkAsync<UserDataResult>(HttpMethod.Get, AccountRoutes.UserDataOf(playerId), null, ticket);

    /// <summary>
    /// Leaving the permission null lets the server decide who may read the entries.
    /// </summary>
    public Task<UpdateUserDataResult> WriteDataAsync(string ticket, string playerId, Dictionary<string, string?> data, string? permission = null) =>
        OkAsync<UpdateUserDataResult>(HttpMethod.Post, AccountRoutes.UserDataOf(playerId), new UpdateUserDataRequest(data, permission), ticket);

    /// <summary>
    /// Takes two calls: creation answers with a secret, and the secret is exchanged for an access
    /// token. No game account exists until SocialAsync is called with that token.
    /// </summary>
    public async Task<(SocialIdentityInfo Identity, string Token)> SocialIdentityAsync(string name)
    {
        var created = await OkAsync<CreatedSocialIdentity>(HttpMethod.Post, SocialRoutes.Identities, new CreateIdentityRequest(name));
        var token = await OkAsync<SocialTokenResult>(HttpMethod.Post, SocialRoutes.IdentityTokenOf(created.Id), new IdentityTokenRequest(created.SignInSecret));
        return (created.Info, token.AccessToken);
    }

    public Task<SignInResult> SocialAsync(string accessToken, bool create = true) =>
        OkAsync<SignInResult>(HttpMethod.Post, AccountRoutes.SignInWithSocial, new SocialSignInRequest(Title, accessToken, create));
}
