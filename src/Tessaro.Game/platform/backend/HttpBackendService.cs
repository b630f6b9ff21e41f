/*
 * Sends account, profile, friends and room-token calls to the game server as JSON, one at a time
 * in the order they were made. The public methods build a route and a body and go through SignIn,
 * Call or Send to Run, which queues the request with Enqueue and later posts one of the two
 * handlers to the dispatcher. The ticket and player id are shared state that changes inside the
 * queue, so a call made right behind a sign-in already runs as that player. DrainAsync can be
 * awaited before Dispose to let queued calls finish.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tessaro.Engine;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Game.Platform.Backend;

/// <summary>
/// The backend over HTTP+JSON. Requests run one after another on the thread pool; handlers are posted to the
/// engine's dispatcher so game code only ever runs on the main thread.
/// </summary>
public sealed class HttpBackendService : IBackendService, IDisposable
{
    private readonly HttpClient _http;
    private readonly bool _ownsClient;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Action<string>? _log;
    /// <summary>
    /// Guards the replacement of _tail. Without it two threads could chain onto the same task, and
    /// their requests would run side by side.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// The last queued piece of work; it completes when everything queued up to it has completed.
    /// It starts completed, so the first call runs at once.
    /// </summary>
    private Task _tail = Task.CompletedTask;
    /// <summary>
    /// Written by queued work on pool threads and read from callers' threads too, hence volatile.
    /// Null means signed out, and requests then go without an Authorization header.
    /// </summary>
    private volatile string? _ticket;
    private volatile string? _playerId;

    /// <summary>
    /// The 20 seconds count from the moment a request is sent, not while it waits in the queue. A
    /// timeout surfaces as an exception in Run and reaches the caller as NetworkError.
    /// </summary>
    public HttpBackendService(Uri serverAddress, MainThreadDispatcher dispatcher, Action<string>? log = null)
        : this(new HttpClient { BaseAddress = serverAddress, Timeout = TimeSpan.FromSeconds(20) }, dispatcher, log, ownsClient: true)
    {
    }

    /// <summary>
    /// Routes are passed to the client as they come from AccountRoutes, so a client given here
    /// needs its own BaseAddress if they are relative. It is disposed with this object only when
    /// ownsClient is true.
    /// </summary>
    public HttpBackendService(HttpClient http, MainThreadDispatcher dispatcher, Action<string>? log = null, bool ownsClient = false)
    {
        _http = http;
        _dispatcher = dispatcher;
        _log = log;
        _ownsClient = ownsClient;
    }

    public string? PlayerId => _playerId;

    public void LoginWithCustomId(string titleId, string customId, bool createAccount, Action<SignInResult> onSuccess, Action<BackendError> onFailure) =>
        SignIn(AccountRoutes.SignInWithDevice, new DeviceSignInRequest(titleId, customId, createAccount), onSuccess, onFailure);

    public void LoginWithEmailAddress(string titleId, string email, string password, Action<SignInResult> onSuccess, Action<BackendError> onFailure) =>
        SignIn(AccountRoutes.SignInWithEmail, new EmailSignInRequest(titleId, email, password), onSuccess, onFailure);

    public void RegisterWithEmailAddress(string titleId, string email, string password, Action<SignInResult> onSuccess, Action<BackendError> onFailure) =>
        SignIn(AccountRoutes.Register, new RegisterRequest(titleId, email, password), onSuccess, onFailure);

    public void SendAccountRecoveryEmail(string titleId, string email, Action onSuccess, Action<BackendError> onFailure) =>
        Call<OkResult>(HttpMethod.Post, AccountRoutes.RecoveryMail, new RecoveryMailRequest(titleId, email), _ => onSuccess(), onFailure);

    public void LoginWithSocialNetwork(string titleId, string accessToken, bool createAccount, Action<SignInResult> onSuccess, Action<BackendError> onFailure) =>
        SignIn(AccountRoutes.SignInWithSocial, new SocialSignInRequest(titleId, accessToken, createAccount), onSuccess, onFailure);

    public void LinkSocialAccount(string accessToken, bool forceLink, Action<LinkSocialResult> onSuccess, Action<BackendError> onFailure) =>
        Call(HttpMethod.Post, AccountRoutes.LinkSocial, new LinkSocialRequest(accessToken, forceLink), onSuccess, onFailure);

    public void UpdateDisplayName(string displayName, Action<DisplayNameResult> onSuccess, Action<BackendError> onFailure) =>
        Call(HttpMethod.Put, AccountRoutes.DisplayName, new DisplayNameRequest(displayName), onSuccess, onFailure);

    public void GetUserData(string playerId, IReadOnlyCollection<string>? keys, Action<UserDataResult> onSuccess, Action<BackendError> onFailure)
    {
        var path = AccountRoutes.UserDataOf(playerId);
        // The joined list is escaped as a whole, commas included: the keys a and b give
        // ?keys=a%2Cb. Null or empty keys leave the query out.
        if (keys is { Count: > 0 }) path += "?keys=" + Uri.EscapeDataString(string.Join(",", keys));
        Call(HttpMethod.Get, path, null, onSuccess, onFailure);
    }

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action<UpdateUserDataResult> onSuccess, Action<BackendError> onFailure)
    {
        // Copied at the call because the body is serialized only when the request's turn comes;
        // changes the caller makes to its dictionary meanwhile must not reach the server.
        var copy = data.ToDictionary(kv => kv.Key, kv => (string?)kv.Value);
        // the player id is read when the request runs, so a write queued right behind a sign-in goes to that account
        Call(HttpMethod.Post, () => AccountRoutes.UserDataOf(_playerId ?? "-"), new UpdateUserDataRequest(copy, UserDataPermissions.Public), onSuccess, onFailure);
    }

    public void GetFriendsList(bool includeSocialFriends, Action<FriendsResult> onSuccess, Action<BackendError> onFailure) =>
        Call(HttpMethod.Get, AccountRoutes.Friends + (includeSocialFriends ? "?includeSocial=true" : ""), null, onSuccess, onFailure);

    public void AddFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onFailure) =>
        Call<OkResult>(HttpMethod.Post, AccountRoutes.Friends, new AddFriendRequest(friendPlayerId), _ => onSuccess(), onFailure);

    public void RemoveFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onFailure) =>
        Call<OkResult>(HttpMethod.Delete, AccountRoutes.FriendOf(friendPlayerId), null, _ => onSuccess(), onFailure);

    public void GetRoomServiceToken(string appId, Action<RoomTokenResult> onSuccess, Action<BackendError> onFailure) =>
        Call(HttpMethod.Post, AccountRoutes.RoomToken, new RoomTokenRequest(appId.Trim()), onSuccess, onFailure);

    /// <summary>Any other call of the signed-in player (the economy operations), queued with the rest.</summary>
    public void Send<T>(HttpMethod method, string path, object? body, Action<T> onSuccess, Action<BackendError> onFailure) =>
        Call(method, path, body, onSuccess, onFailure);

    public void SignOut()
    {
        if (_ticket is null) return;
        Call<OkResult>(HttpMethod.Post, AccountRoutes.SignOut, null, _ => { }, _ => { });
        // Cleared in a queued step of its own, since requests read the ticket when they run:
        // clearing at once would strip it from the sign-out request and from calls still waiting.
        // The step runs whether or not the server accepted the sign-out.
        Enqueue(() =>
        {
            _ticket = null;
            _playerId = null;
            return Task.CompletedTask;
        });
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) for the calls already made, so that a write made just before the client closes is not lost.</summary>
    public async Task DrainAsync(TimeSpan timeout)
    {
        Task tail;
        // Only the work queued up to this moment is waited for; later calls extend _tail but not
        // this copy.
        lock (_gate) tail = _tail;
        // The timeout ends the wait, not the requests. A normal return means the answers were
        // received and their handlers posted, not that the handlers have run.
        try { await tail.WaitAsync(timeout).ConfigureAwait(false); }
        catch (TimeoutException) { _log?.Invoke("Backend: calls still running at close were abandoned"); }
    }

    public void Dispose()
    {
        if (_ownsClient) _http.Dispose();
    }

    /// <summary>
    /// The first callback runs only on a successful answer, so a failed sign-in leaves the previous
    /// ticket and player id in place.
    /// </summary>
    private void SignIn(string path, object body, Action<SignInResult> onSuccess, Action<BackendError> onFailure) =>
        Run<SignInResult>(HttpMethod.Post, () => path, body, result =>
        {
            // set before the handler is posted: calls the handler makes already carry the new ticket
            _ticket = result.SessionTicket;
            _playerId = result.PlayerId;
        }, onSuccess, onFailure);

    private void Call<T>(HttpMethod method, string path, object? body, Action<T> onSuccess, Action<BackendError> onFailure) =>
        Run(method, () => path, body, null, onSuccess, onFailure);

    /// <summary>
    /// Takes the path as a function for routes that depend on the signed-in player; it is evaluated
    /// at the request's turn. The string overload fixes the route at the call.
    /// </summary>
    private void Call<T>(HttpMethod method, Func<string> path, object? body, Action<T> onSuccess, Action<BackendError> onFailure) =>
        Run(method, path, body, null, onSuccess, onFailure);

    // serialized up front so the request says its length: a body of unknown length goes chunked, and the server
    // then sets up a pipe and a pump for every such request
    private static ByteArrayContent Json(object body)
    {
        // The body is declared as object, so its runtime type is passed to have the actual request
        // record's properties written.
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), JsonSerializerOptions.Web));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return content;
    }

    /// <summary>
    /// The common path of every request. Null handlers throw here, on the caller's thread, before
    /// anything is queued. onReceived runs on the pool thread inside the queue, so the next request
    /// sees what it set; onSuccess and onFailure only run through the dispatcher.
    /// </summary>
    private void Run<T>(HttpMethod method, Func<string> path, object? body, Action<T>? onReceived, Action<T> onSuccess, Action<BackendError> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFailure);
        Enqueue(async () =>
        {
            var route = path();
            try
            {
                using var request = new HttpRequestMessage(method, route);
                if (body is not null) request.Content = Json(body);
                // Read now rather than at the call, so a request queued behind a sign-in carries
                // the ticket which that sign-in returned.
                if (_ticket is { } ticket) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
                using var response = await _http.SendAsync(request).ConfigureAwait(false);
                var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    // The JSON literal null deserializes to null. Throwing sends it to the catch
                    // below, so the caller gets a NetworkError with status 0 instead of a null
                    // result; malformed JSON ends the same way.
                    var result = JsonSerializer.Deserialize<T>(text, JsonSerializerOptions.Web)
                        ?? throw new JsonException("empty answer");
                    onReceived?.Invoke(result);
                    _dispatcher.Post(() => onSuccess(result));
                    return;
                }
                var error = ReadError(text, (int)response.StatusCode);
                _log?.Invoke($"Backend {method} {route} failed: {error.Code} {error.Message}");
                _dispatcher.Post(() => onFailure(error));
            }
            catch (Exception e)
            {
                // whatever went wrong, the caller hears of it exactly once
                var error = new BackendError(ErrorCodes.NetworkError, "The game server could not be reached: " + e.Message, 0);
                _log?.Invoke($"Backend {method} {route} failed: {error.Message}");
                _dispatcher.Post(() => onFailure(error));
            }
        });
    }

    /// <summary>
    /// Uses the server's code and message only when both are present. Anything else, such as a 502
    /// with an HTML page, becomes ServerError with "The game server answered 502".
    /// </summary>
    private static BackendError ReadError(string text, int status)
    {
        try
        {
            var body = JsonSerializer.Deserialize<ErrorResponse>(text, JsonSerializerOptions.Web);
            if (body?.Error is { Code: not null, Message: not null } e) return new BackendError(e.Code, e.Message, status);
        }
        catch (JsonException)
        {
        }
        return new BackendError(ErrorCodes.ServerError, $"The game server answered {status}", status);
    }

    /// <summary>Chains the work behind everything queued before it.</summary>
    private void Enqueue(Func<Task> work)
    {
        lock (_gate)
        {
            // ContinueWith yields a task that ends when work has merely started; Unwrap makes
            // _tail last until the request is finished, which keeps requests from overlapping.
            // With no continuation options the step runs even if the one before it failed, so one
            // failure does not block the queue. The default scheduler keeps the work on the thread
            // pool whatever thread queued it.
            _tail = _tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }
}
