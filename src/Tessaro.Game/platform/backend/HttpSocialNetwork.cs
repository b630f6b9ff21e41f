/*
 * Talks to the social routes of the game server over its own HttpClient, apart from the account
 * queue. Each method hands a route, an optional body and an optional access token to Run, which
 * sends the request on the thread pool and posts one of the two handlers to the dispatcher. No
 * token is stored: calls that act for an identity take it as an argument.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Tessaro.Engine;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Accounts.Social;

namespace Tessaro.Game.Platform.Backend;

/// <summary>The social stand-in under /social of the game server; answers are posted to the main thread.</summary>
public sealed class HttpSocialNetwork : ISocialNetwork, IDisposable
{
    private readonly HttpClient _http;
    private readonly MainThreadDispatcher _dispatcher;

    public HttpSocialNetwork(Uri serverAddress, MainThreadDispatcher dispatcher)
    {
        _http = new HttpClient { BaseAddress = serverAddress, Timeout = TimeSpan.FromSeconds(20) };
        _dispatcher = dispatcher;
    }

    public void ListIdentities(Action<IReadOnlyList<SocialIdentityInfo>> onSuccess, Action<BackendError> onFailure) =>
        Run<SocialIdentityList>(HttpMethod.Get, SocialRoutes.Identities, null, r => onSuccess(r.Data), onFailure);

    public void CreateIdentity(string name, Action<CreatedSocialIdentity> onSuccess, Action<BackendError> onFailure) =>
        Run(HttpMethod.Post, SocialRoutes.Identities, new CreateIdentityRequest(name), onSuccess, onFailure);

    public void SignInAs(string identityId, string signInSecret, Action<SocialTokenResult> onSuccess, Action<BackendError> onFailure) =>
        Run(HttpMethod.Post, SocialRoutes.IdentityTokenOf(identityId), new IdentityTokenRequest(signInSecret), onSuccess, onFailure);

    /// <summary>
    /// The limit is brought into 1 to 5000 before it goes into the query, so 0 asks for 1 and 9000
    /// asks for 5000.
    /// </summary>
    public void InvitableFriends(string accessToken, int limit, Action<IReadOnlyList<SocialIdentityInfo>> onSuccess, Action<BackendError> onFailure) =>
        Run<SocialIdentityList>(HttpMethod.Get, SocialRoutes.InvitableFriends + "?limit=" + Math.Clamp(limit, 1, 5000).ToString(System.Globalization.CultureInfo.InvariantCulture),
            null, r => onSuccess(r.Data), onFailure, accessToken);

    public void SendAppRequest(string accessToken, string to, string message, Action<AppRequestInfo> onSuccess, Action<BackendError> onFailure) =>
        Run(HttpMethod.Post, SocialRoutes.AppRequests, new AppRequestRequest(to, message), onSuccess, onFailure, accessToken);

    public void ShareLink(string accessToken, ShareRequest share, Action<ShareResult> onSuccess, Action<BackendError> onFailure) =>
        Run(HttpMethod.Post, SocialRoutes.Share, share, onSuccess, onFailure, accessToken);

    /// <summary>
    /// Disposing the client cancels requests still running; Run catches that, and their onFailure
    /// is still posted.
    /// </summary>
    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Unlike HttpBackendService, nothing is queued: two calls made in a row may overlap and be
    /// answered in either order. A call that needs the result of another has to start from that
    /// one's handler.
    /// </summary>
    private void Run<T>(HttpMethod method, string path, object? body, Action<T> onSuccess, Action<BackendError> onFailure, string? accessToken = null) =>
        _ = Task.Run(async () =>
        {
            try
            {
                using var request = new HttpRequestMessage(method, path);
                // Set on this request and not on the shared client, so overlapping calls can carry
                // different tokens.
                if (accessToken is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", accessToken);
                if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: JsonSerializerOptions.Web);
                using var response = await _http.SendAsync(request).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    // A body of JSON null is thrown into the catch below and reported as
                    // NetworkError with status 0, so onSuccess does not receive null.
                    var result = JsonSerializer.Deserialize<T>(text, JsonSerializerOptions.Web) ?? throw new JsonException("empty answer");
                    _dispatcher.Post(() => onSuccess(result));
                    return;
                }
                var error = ReadError(text, (int)response.StatusCode);
                _dispatcher.Post(() => onFailure(error));
            }
            catch (Exception e)
            {
                var error = new BackendError(ErrorCodes.NetworkError, "The social network could not be reached: " + e.Message, 0);
                _dispatcher.Post(() => onFailure(error));
            }
        });

    /// <summary>
    /// Falls back to ServerError with the bare status when the body is not JSON or lacks a code or
    /// message; an empty 500 answer gives "The social network answered 500".
    /// </summary>
    private static BackendError ReadError(string text, int status)
    {
        try
        {
            if (JsonSerializer.Deserialize<ErrorResponse>(text, JsonSerializerOptions.Web)?.Error is { Code: not null, Message: not null } e)
                return new BackendError(e.Code, e.Message, status);
        }
        catch (JsonException) { }
        return new BackendError(ErrorCodes.ServerError, $"The social network answered {status}", status);
    }
}
