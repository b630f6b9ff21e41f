/*
 * Answers the HTTP calls for accounts: sign-in by device, e-mail or social identity, registration,
 * player data, friends, room tokens and password recovery. Map binds the routes; handlers in its
 * signedIn group run behind RequireSession and take the caller's id from SignedInPlayer.Of. JSON
 * handlers read the body, validate it, call IAccountStore and throw ApiException to refuse, while
 * the reset page answers in HTML. Successful sign-ins and registrations end in SignedIn, which
 * issues the session ticket. Recovery runs from RecoveryMail through ResetPage to ResetSubmit,
 * tied together by a token that reaches the store as a hash. The class keeps no mutable state;
 * quotas, lockouts and revocations live in the injected objects.
 */
using Microsoft.AspNetCore.Http.Features;
using Tessaro.Protocol.Accounts;
using Tessaro.Server.Auth;
using Tessaro.Server.Hosting;
using Tessaro.Server.Social;
using Tessaro.Server.Storage;
using Tessaro.Server.Web;

namespace Tessaro.Server.Accounts;

/// <summary>The accounts operations under /api/v1 and the password reset page.</summary>
public static class AccountEndpoints
{
    /// <summary>
    /// The store finds a login by kind and key together, so changing one of these strings would cut
    /// off the logins saved under it. Here the key is a keyed hash of title and device id;
    /// AccountsModule passes the same kind at startup to hash device ids still kept in clear.
    /// </summary>
    public const string CustomKind = "custom";
    /// <summary>
    /// The key is the address in the form EmailKey gives it, and the login's secret is the password
    /// hash.
    /// </summary>
    public const string EmailKind = "email";
    /// <summary>
    /// The key is the identity the social provider returned, and it doubles as the social id sent
    /// to clients.
    /// </summary>
    public const string SocialKind = "social";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(AccountRoutes.SignInWithDevice, SignInWithDevice);
        app.MapPost(AccountRoutes.SignInWithEmail, SignInWithEmail);
        app.MapPost(AccountRoutes.Register, Register);
        app.MapPost(AccountRoutes.RecoveryMail, RecoveryMail);
        app.MapPost(AccountRoutes.SignInWithSocial, SignInWithSocial);
        // Everything below needs the session ticket of a sign-in.
        var signedIn = app.MapGroup("").RequireSession();
        // The group's prefix is empty, so it adds the session requirement without changing a path.
        // A handler that calls SignedInPlayer.Of belongs on signedIn, not on app.
        signedIn.MapPost(AccountRoutes.SignOut, SignOut);
        signedIn.MapPost(AccountRoutes.LinkSocial, LinkSocial);
        signedIn.MapPut(AccountRoutes.DisplayName, SetDisplayName);
        // The same handler serves PUT and POST, so a client may use either verb.
        signedIn.MapPost(AccountRoutes.DisplayName, SetDisplayName);
        signedIn.MapGet(AccountRoutes.UserData, GetUserData);
        signedIn.MapPost(AccountRoutes.UserData, UpdateUserData);
        signedIn.MapGet(AccountRoutes.Friends, GetFriends);
        signedIn.MapPost(AccountRoutes.Friends, AddFriend);
        signedIn.MapDelete(AccountRoutes.Friend, RemoveFriend);
        signedIn.MapPost(AccountRoutes.RoomToken, RoomToken);
        // The reset routes stay outside the signed-in group because someone who forgot the
        // password has no ticket; the token from the mail takes its place.
        app.MapGet(AccountRoutes.ResetPasswordPage, ResetPage);
        app.MapPost(AccountRoutes.ResetPasswordPage, ResetSubmit);
        // A fallback route has the lowest precedence, so it catches just what no route above
        // matched and gives clients the usual JSON error body instead of an empty 404.
        app.MapFallback(AccountRoutes.Prefix + "/{**rest}", () =>
            Results.Json(new ErrorResponse(new ErrorDetail(ErrorCodes.NotFound, "No such operation")), statusCode: 404));
    }

    /// <summary>
    /// Returns the title id unchanged or throws. Device sign-in builds its login key from the
    /// result; the other callers want only the check.
    /// </summary>
    private static string Title(ServerOptions options, string? titleId)
    {
        // Letters and digits only also keeps '/' out of the title, which the device key relies on
        // as its separator.
        if (string.IsNullOrWhiteSpace(titleId) || titleId.Length > AccountLimits.MaxTitleIdLength || !titleId.All(char.IsAsciiLetterOrDigit))
            throw new ApiException(400, ErrorCodes.InvalidTitle, $"The title id must be 1 to {AccountLimits.MaxTitleIdLength} letters or digits");
        // Without a configured title each well-formed id passes. With one, the match is
        // case-sensitive: "Abc" is refused where "abc" is served.
        if (options.TitleId is { } only && !string.Equals(only, titleId, StringComparison.Ordinal))
            throw new ApiException(400, ErrorCodes.InvalidTitle, "This server does not serve that title");
        return titleId;
    }

    /// <summary>
    /// Unix milliseconds, the unit in which RecoveryMail also stores a token's expiry; comparing
    /// the two needs both in the same unit and from the same clock.
    /// </summary>
    private static long Now(ServerOptions options) => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Issues the session without any check of its own, so callers must have proved the identity
    /// first. The created flag tells the client whether this call made the account; socialId is
    /// null when no social login is linked.
    /// </summary>
    private static async Task<IResult> SignedIn(SessionService sessions, string playerId, bool created, string? socialId, CancellationToken ct)
    {
        var (ticket, expires) = await sessions.IssueAsync(playerId, ct);
        return Results.Json(new SignInResult(playerId, created, ticket, expires, socialId));
    }

    /// <summary>
    /// Connections without a remote address share the key "unknown", and with it one quota of new
    /// accounts.
    /// </summary>
    private static string ClientAddress(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Creates the account unless its login exists, within the client address's hourly quota of new accounts.</summary>
    private static async Task<AccountCreation> CreateOrFindAsync(HttpContext ctx, IAccountStore store, AccountQuotas quotas, ServerOptions options,
        string kind, string key, string? secret)
    {
        var ct = ctx.RequestAborted;
        // A known login returns before the quota is touched, so returning players are not held
        // back by an address that has used up its new accounts.
        if (await store.GetLoginAsync(kind, key, ct) is { } existing) return new AccountCreation(existing.PlayerId, false);
        var address = ClientAddress(ctx);
        // The slot is taken before the account is created, so parallel requests cannot all pass on
        // the same remaining slot.
        if (!quotas.AccountCreations.TryTake(address, out var retry))
            throw new ApiException(429, ErrorCodes.RateLimited,
                $"Too many new accounts from this address (at most {quotas.AccountCreations.Limit} an hour); try again later") { RetryAfter = retry };
        var id = Secrets.NewId();
        var account = await store.CreateAccountWithLoginAsync(kind, key, secret, id, id, Now(options), ct);
        // The lookup above can miss a login that a parallel request is just creating. Two first
        // sign-ins of one device may both take a slot; the one that finds the account already made
        // gives its slot back, so one account costs one slot.
        if (!account.Created) quotas.AccountCreations.Return(address);
        return account;
    }

    /// <summary>
    /// The device id is the whole credential here. CreateAccount decides what an unknown device
    /// gets: a new account, or a 404.
    /// </summary>
    private static async Task<IResult> SignInWithDevice(HttpContext ctx, IAccountStore store, SessionService sessions, ServerOptions options,
        LoginKeyHasher hasher, AccountQuotas quotas)
    {
        var req = await JsonBody.ReadAsync<DeviceSignInRequest>(ctx);
        var title = Title(options, req.TitleId);
        if (string.IsNullOrWhiteSpace(req.DeviceId) || req.DeviceId.Length > AccountLimits.MaxDeviceIdLength || !TextRules.IsClean(req.DeviceId, false))
            throw new ApiException(400, ErrorCodes.InvalidRequest, $"The device id must be 1 to {AccountLimits.MaxDeviceIdLength} characters");
        // The title is part of the key, so one device has a separate account in each title. Titles
        // hold no '/', so the first slash ends the title and two different pairs cannot join to
        // the same text: "ab" with "c/d" gives "ab/c/d", which no other title and device produce.
        var key = hasher.Hash(title + "/" + req.DeviceId);
        var ct = ctx.RequestAborted;
        AccountCreation account;
        if (req.CreateAccount)
        {
            // The secret is null because a device login has no password to verify.
            account = await CreateOrFindAsync(ctx, store, quotas, options, CustomKind, key, null);
        }
        else
        {
            var login = await store.GetLoginAsync(CustomKind, key, ct)
                ?? throw new ApiException(404, ErrorCodes.AccountNotFound, "No account uses this device id");
            account = new AccountCreation(login.PlayerId, false);
        }
        // The linked social identity is looked up so that the client learns of it on a device
        // sign-in too; it is null when there is none.
        return await SignedIn(sessions, account.PlayerId, account.Created, await store.GetLoginKeyOfPlayerAsync(SocialKind, account.PlayerId, ct), ct);
    }

    /// <summary>The game's address rule, and no control characters: a quoted local part would let them into mail headers and the store.</summary>
    private static bool IsEmail(string? email) => EmailAddressRule.IsValid(email) && TextRules.IsClean(email!, false);

    /// <summary>
    /// The throwing form of IsEmail, for registration and recovery. E-mail sign-in calls IsEmail
    /// itself, so a malformed address gets the same 401 as a wrong password.
    /// </summary>
    private static string Email(string? email)
    {
        if (!IsEmail(email))
            throw new ApiException(400, ErrorCodes.InvalidEmail, "The e-mail address is not valid");
        return email!;
    }

    /// <summary>Domains are case-insensitive, so a@Example.com and a@example.com are one login; the local part is kept as typed.</summary>
    private static string EmailKey(string email)
    {
        var at = email.LastIndexOf('@');
        return email[..at] + email[at..].ToLowerInvariant();
    }

    /// <summary>
    /// Lengths count UTF-16 units, and the password is returned as typed, without trimming.
    /// ResetSubmit applies the same conditions in its own code because it must answer with a page,
    /// so change both together.
    /// </summary>
    private static string Password(string? password)
    {
        if (password is null || password.Length < AccountLimits.MinPasswordLength || password.Length > AccountLimits.MaxPasswordLength || !TextRules.IsClean(password, false))
            throw new ApiException(400, ErrorCodes.InvalidPassword,
                $"The password must have {AccountLimits.MinPasswordLength} to {AccountLimits.MaxPasswordLength} characters");
        return password;
    }

    private static async Task<IResult> SignInWithEmail(HttpContext ctx, IAccountStore store, SessionService sessions, PasswordHasher hasher, ServerOptions options,
        SignInLockout lockout)
    {
        var req = await JsonBody.ReadAsync<EmailSignInRequest>(ctx);
        Title(options, req.TitleId);
        // One exception serves a malformed address, an unknown one and a wrong password, so the
        // answer does not tell which it was.
        var refused = new ApiException(401, ErrorCodes.InvalidCredentials, "The e-mail address or the password is wrong");
        // An overlong password is turned away before it costs a hash. The minimum length is not
        // tested, as a password that short simply fails to verify.
        if (!IsEmail(req.Email) || req.Password is null || req.Password.Length > AccountLimits.MaxPasswordLength) throw refused;
        var emailKey = EmailKey(req.Email!);
        // per account, so guessing from many addresses is slowed down as much as from one
        if (lockout.IsLocked(emailKey, out var retry))
            throw new ApiException(429, ErrorCodes.RateLimited, "Too many wrong passwords for this account; wait a while and try again") { RetryAfter = retry };
        var login = await store.GetLoginAsync(EmailKind, emailKey, ctx.RequestAborted);
        // The verification comes first in the condition, so an unknown address goes through the
        // hasher as well, with a null secret. The null test after it refuses such an address
        // whatever the hasher answered, and lets the code below use login.
        if (!await hasher.VerifyAsync(req.Password, login?.Secret) || login is null)
        {
            // Failures count by address key whether or not an account exists, so being locked does
            // not reveal one either.
            lockout.Failed(emailKey);
            throw refused;
        }
        // Reported only after the password has verified; an earlier call would let wrong guesses
        // reset their own count.
        lockout.Succeeded(emailKey);
        return await SignedIn(sessions, login.PlayerId, false, await store.GetLoginKeyOfPlayerAsync(SocialKind, login.PlayerId, ctx.RequestAborted), ctx.RequestAborted);
    }

    private static async Task<IResult> Register(HttpContext ctx, IAccountStore store, SessionService sessions, PasswordHasher hasher, ServerOptions options,
        AccountQuotas quotas)
    {
        var req = await JsonBody.ReadAsync<RegisterRequest>(ctx);
        Title(options, req.TitleId);
        var email = Email(req.Email);
        var password = Password(req.Password);
        // This early lookup answers the common case before the password is hashed and before a
        // quota slot is taken. It does not reserve the address; the test of Created below does the
        // deciding.
        if (await store.GetLoginAsync(EmailKind, EmailKey(email), ctx.RequestAborted) is not null)
            throw new ApiException(409, ErrorCodes.EmailInUse, "Email address already in use");
        var account = await CreateOrFindAsync(ctx, store, quotas, options, EmailKind, EmailKey(email), await hasher.HashAsync(password));
        // CreateOrFindAsync also returns an account that already existed, as when two
        // registrations of one address overlap. Without this test the later one would be signed in
        // to the other's account with a password that was never checked.
        if (!account.Created) throw new ApiException(409, ErrorCodes.EmailInUse, "Email address already in use");
        return await SignedIn(sessions, account.PlayerId, true, null, ctx.RequestAborted);
    }

    /// <summary>
    /// Stores a token's hash for the account and mails the token itself in a link to the reset
    /// page. The lookup comes before the quota, so addresses without an account use up no slots.
    /// </summary>
    private static async Task<IResult> RecoveryMail(HttpContext ctx, IAccountStore store, RecoveryMailer mailer, ServerAddress address, ServerOptions options,
        AccountQuotas quotas, ILogger<RecoveryMailer> log)
    {
        var req = await JsonBody.ReadAsync<RecoveryMailRequest>(ctx);
        Title(options, req.TitleId);
        var email = Email(req.Email);
        var login = await store.GetLoginAsync(EmailKind, EmailKey(email), ctx.RequestAborted)
            ?? throw new ApiException(404, ErrorCodes.AccountNotFound, "Account with specified email doesn't exist");
        // a mail box is not to be flooded through us, whoever asks
        if (!quotas.RecoveryMails.TryTake(EmailKey(email), out var retry))
            throw new ApiException(429, ErrorCodes.RateLimited,
                $"At most {quotas.RecoveryMails.Limit} recovery mails an hour go to one address; use the last one or try again later") { RetryAfter = retry };
        // The clear token goes only into the link; the store and later lookups work with its hash,
        // so the link cannot be rebuilt from a stored row.
        var token = Secrets.New();
        var expires = options.Clock.GetUtcNow() + options.RecoveryLinkLifetime;
        var tokenHash = Secrets.HashOf(token);
        // Stored before the mail goes out, so the link already works when it arrives.
        await store.CreateRecoveryTokenAsync(tokenHash, login.PlayerId, expires.ToUnixTimeMilliseconds(), ctx.RequestAborted);
        try
        {
            // The token is escaped because it travels in a query string, where characters such as
            // '+' or '&' would change its value.
            await mailer.SendAsync(email, $"{address.BaseUrl}{AccountRoutes.ResetPasswordPage}?token={Uri.EscapeDataString(token)}", tokenHash, ctx.RequestAborted);
        }
        catch (Exception e) when (e is IOException or System.Net.Mail.SmtpException or InvalidOperationException or UnauthorizedAccessException or FormatException)
        {
            // Only the exception kinds named in the filter become a 502. Others, such as the
            // cancellation when the client hangs up, pass on to the general error handling.
            log.LogError("Recovery mail could not be sent: {Error}", e.Message);
            throw new ApiException(502, ErrorCodes.MailFailed, "The recovery mail could not be sent; try again later");
        }
        return Results.Json(new OkResult(true));
    }

    private static async Task<IResult> SignInWithSocial(HttpContext ctx, IAccountStore store, SessionService sessions, SocialIdentityProvider social, ServerOptions options,
        AccountQuotas quotas)
    {
        var req = await JsonBody.ReadAsync<SocialSignInRequest>(ctx);
        Title(options, req.TitleId);
        // The identity comes from the provider's check of the access token, not from a field of
        // the request, because it alone decides which account is opened.
        var identity = await social.VerifyAccessTokenAsync(req.AccessToken, ctx.RequestAborted);
        AccountCreation account;
        if (req.CreateAccount)
        {
            // No secret is stored, as the access token is verified afresh at each social sign-in.
            account = await CreateOrFindAsync(ctx, store, quotas, options, SocialKind, identity, null);
        }
        else
        {
            var login = await store.GetLoginAsync(SocialKind, identity, ctx.RequestAborted)
                ?? throw new ApiException(404, ErrorCodes.AccountNotFound, "No account is linked to this social identity");
            account = new AccountCreation(login.PlayerId, false);
        }
        return await SignedIn(sessions, account.PlayerId, account.Created, identity, ctx.RequestAborted);
    }

    private static async Task<IResult> SignOut(HttpContext ctx, IAccountStore store, ITokenRevocations revocations)
    {
        // The ticket hash is taken as present because RequireSession admits no call without a
        // session. This ends the one session whose ticket made the call.
        await store.DeleteSessionAsync(TicketHash.Of(ctx)!, ctx.RequestAborted);
        // Revocation goes by player rather than by ticket, so it is not confined to the session
        // being closed. RoomToken asks the same object for the issue time of new tokens.
        await revocations.RevokeAsync(SignedInPlayer.Of(ctx), ctx.RequestAborted);
        return Results.Json(new OkResult(true));
    }

    private static async Task<IResult> LinkSocial(HttpContext ctx, IAccountStore store, SocialIdentityProvider social)
    {
        var player = SignedInPlayer.Of(ctx);
        var req = await JsonBody.ReadAsync<LinkSocialRequest>(ctx);
        var identity = await social.VerifyAccessTokenAsync(req.AccessToken, ctx.RequestAborted);
        // Without ForceLink, an identity held by another account is left there and answered with
        // 409; with it, the store may move the login to this player. Outcomes other than
        // HeldByOther count as success.
        var outcome = await store.LinkLoginAsync(SocialKind, identity, player, req.ForceLink, ctx.RequestAborted);
        if (outcome == LinkOutcome.HeldByOther)
            throw new ApiException(409, ErrorCodes.SocialLinkedElsewhere, "This social identity belongs to another account; link with force to take it over");
        return Results.Json(new LinkSocialResult(player, identity));
    }

    private static async Task<IResult> SetDisplayName(HttpContext ctx, IAccountStore store)
    {
        var player = SignedInPlayer.Of(ctx);
        var req = await JsonBody.ReadAsync<DisplayNameRequest>(ctx);
        var name = req.DisplayName;
        // Length counts UTF-16 units, so an emoji outside the basic plane counts as two. The
        // visibility test is separate because a name can be long enough and still show nothing.
        // The name is stored as sent, without trimming.
        if (name is null || name.Length < AccountLimits.MinDisplayNameLength || name.Length > AccountLimits.MaxDisplayNameLength
            || !TextRules.IsClean(name, false) || !TextRules.HasVisible(name))
            throw new ApiException(400, ErrorCodes.InvalidDisplayName,
                $"The display name must have {AccountLimits.MinDisplayNameLength} to {AccountLimits.MaxDisplayNameLength} visible characters");
        await store.SetDisplayNameAsync(player, name, ctx.RequestAborted);
        return Results.Json(new DisplayNameResult(player, name));
    }

    /// <summary>
    /// Rejects a malformed id with 400 before it reaches the store; a well-formed id of nobody is
    /// left to the callers, which answer 404.
    /// </summary>
    private static string PlayerIdOf(string? playerId)
    {
        if (!TextRules.IsId(playerId)) throw new ApiException(400, ErrorCodes.InvalidRequest, "The player id is not valid");
        return playerId!;
    }

    private static async Task<IResult> GetUserData(HttpContext ctx, string playerId, IAccountStore store)
    {
        var me = SignedInPlayer.Of(ctx);
        PlayerIdOf(playerId);
        // The existence check separates an unknown player from one who has no data. It is skipped
        // for the caller's own id, which the session already vouches for.
        if (me != playerId && await store.GetPlayerAsync(playerId, ctx.RequestAborted) is null)
            throw new ApiException(404, ErrorCodes.PlayerNotFound, "There is no player with this id");
        // Private entries are read only for their owner; other callers get the public ones and no
        // hint that more exist.
        var data = await store.GetUserDataAsync(playerId, includePrivate: me == playerId, ctx.RequestAborted);
        // the query is parsed only when there is one
        var keys = ctx.Request.QueryString.HasValue ? ctx.Request.Query["keys"].ToString() : "";
        if (keys.Length > 0)
        {
            // "a, b,,a" becomes the set {a, b}: blanks are trimmed, empty parts and repeats
            // dropped. Names that match nothing are left out silently, and keys="," leaves an
            // empty set, so the answer holds no entries rather than all.
            var wanted = keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
            data = data.Where(kv => wanted.Contains(kv.Key)).ToDictionary(StringComparer.Ordinal);
        }
        return Results.Json(new UserDataResult(playerId, data), HotJson.Default.UserDataResult);
    }

    private static async Task<IResult> UpdateUserData(HttpContext ctx, string playerId, IAccountStore store, ServerOptions options)
    {
        var me = SignedInPlayer.Of(ctx);
        // The route carries a player id, so it must be compared with the session's; without this a
        // signed-in player could write to another's data.
        if (me != playerId) throw new ApiException(403, ErrorCodes.Forbidden, "A player's data can only be written by that player");
        var req = await JsonBody.ReadAsync<UpdateUserDataRequest>(ctx, UserDataRequestReader.TryRead);
        // One permission covers the whole write, and leaving it out means public. An unknown word
        // is refused rather than taken as public, since that could expose what the client meant to
        // hide.
        var isPublic = req.Permission switch
        {
            null or UserDataPermissions.Public => true,
            UserDataPermissions.Private => false,
            _ => throw new ApiException(400, ErrorCodes.InvalidRequest, "The permission must be \"public\" or \"private\""),
        };
        if (req.Data is null || req.Data.Count == 0)
            throw new ApiException(400, ErrorCodes.InvalidRequest, "The request needs at least one entry in data");
        // This caps a single request; the total a player may keep is a separate limit, which the
        // store applies below.
        if (req.Data.Count > AccountLimits.MaxEntriesPerWrite)
            throw new ApiException(400, ErrorCodes.TooManyEntries, $"At most {AccountLimits.MaxEntriesPerWrite} entries can be written at once");
        // Entries are collected first and written after the loop, so one bad key or value refuses
        // the request before anything is stored.
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in req.Data)
        {
            if (!TextRules.IsKey(key))
                throw new ApiException(400, ErrorCodes.InvalidKey, $"Keys must be 1 to {AccountLimits.MaxKeyLength} letters, digits, '_', '-' or '.'");
            if (value is null || value.Length > AccountLimits.MaxValueLength || !TextRules.IsClean(value, true))
                throw new ApiException(400, ErrorCodes.InvalidValue, $"The value of {key} must be a text of at most {AccountLimits.MaxValueLength} characters without control characters");
            // The name entry has to meet its own rule on top of the general limits; Problem
            // returns the text to show, or null when the value is fine.
            if (key == PlayerNameRule.Key && PlayerNameRule.Problem(value) is { } why)
                throw new ApiException(400, ErrorCodes.InvalidValue, why);
            entries[key] = value;
        }
        // One kept key sends the whole request, ordinary entries included, through OwnerDataRules,
        // which works with the economy store as well. Such a write does not reach
        // WriteUserDataAsync below from here.
        if (Economy.OwnerDataRules.HoldsKeptKeys(entries))
        {
            await Economy.OwnerDataRules.WriteAsync(store, ctx.RequestServices.GetRequiredService<Economy.IEconomyStore>(), me, entries, isPublic,
                options.Clock.GetUtcNow(), ctx.RequestAborted);
            return Results.Json(new UpdateUserDataResult(me, entries.Count), HotJson.Default.UpdateUserDataResult);
        }
        // The store gets the limit and answers false when the write would exceed it, as only it
        // knows which keys the player already has.
        if (!await store.WriteUserDataAsync(me, entries, isPublic, AccountLimits.MaxKeysPerPlayer, Now(options), ctx.RequestAborted))
            throw new ApiException(400, ErrorCodes.TooManyEntries, $"A player can keep at most {AccountLimits.MaxKeysPerPlayer} keys");
        return Results.Json(new UpdateUserDataResult(me, entries.Count), HotJson.Default.UpdateUserDataResult);
    }

    private static async Task<IResult> GetFriends(HttpContext ctx, IAccountStore store)
    {
        var me = SignedInPlayer.Of(ctx);
        var ct = ctx.RequestAborted;
        var friends = (await store.GetFriendsAsync(me, ct)).Select(f => new FriendInfo(f.PlayerId, f.DisplayName, f.SocialId, "game")).ToList();
        // Social friends are opt-in: "true" in any case or "1" asks for them, while a missing
        // parameter reads as an empty string and leaves them out.
        var include = ctx.Request.Query["includeSocial"].ToString();
        if (include.Equals("true", StringComparison.OrdinalIgnoreCase) || include == "1")
        {
            // In the stand-in network every identity knows every other: its friends who play are the accounts linked to one.
            if (await store.GetLoginKeyOfPlayerAsync(SocialKind, me, ct) is not null)
            {
                // Seeded with the game friends so that someone known both ways is listed once, as
                // "game". With game friends A and B and social players B and C, the result is A
                // and B as "game" and C as "social".
                var known = friends.Select(f => f.PlayerId).ToHashSet(StringComparer.Ordinal);
                // MaxFriends bounds this query alone, so the joined list can be longer than that.
                foreach (var f in await store.GetPlayersWithLoginKindAsync(SocialKind, me, AccountLimits.MaxFriends, ct))
                {
                    if (known.Add(f.PlayerId)) friends.Add(new FriendInfo(f.PlayerId, f.DisplayName, f.SocialId, "social"));
                }
            }
        }
        return Results.Json(new FriendsResult(friends));
    }

    private static async Task<IResult> AddFriend(HttpContext ctx, IAccountStore store, ServerOptions options)
    {
        var me = SignedInPlayer.Of(ctx);
        var req = await JsonBody.ReadAsync<AddFriendRequest>(ctx);
        var friend = PlayerIdOf(req.PlayerId);
        // Tested here, before the store is asked, so a player's own id gets its own error code.
        if (friend == me) throw new ApiException(400, ErrorCodes.CannotFriendSelf, "A player cannot befriend themselves");
        // The store decides in one call, with no lookup beforehand. The last arm takes every
        // outcome not named above it, so a new FriendAddOutcome would be reported as an unknown
        // player until it gets an arm.
        return await store.AddFriendAsync(me, friend, AccountLimits.MaxFriends, Now(options), ctx.RequestAborted) switch
        {
            FriendAddOutcome.Added => Results.Json(new OkResult(true)),
            FriendAddOutcome.AlreadyFriends => throw new ApiException(409, ErrorCodes.AlreadyFriends, "This player is already a friend"),
            FriendAddOutcome.TooManyFriends => throw new ApiException(409, ErrorCodes.TooManyFriends, $"A player can have at most {AccountLimits.MaxFriends} friends"),
            _ => throw new ApiException(404, ErrorCodes.PlayerNotFound, "There is no player with this id"),
        };
    }

    private static async Task<IResult> RemoveFriend(HttpContext ctx, string playerId, IAccountStore store)
    {
        var me = SignedInPlayer.Of(ctx);
        PlayerIdOf(playerId);
        // False means there was no such friendship, so repeating a removal answers 404 rather than
        // success.
        if (!await store.RemoveFriendAsync(me, playerId, ctx.RequestAborted))
            throw new ApiException(404, ErrorCodes.NotFriends, "This player is not a friend");
        return Results.Json(new OkResult(true));
    }

    private static async Task<IResult> RoomToken(HttpContext ctx, RoomServiceTokens tokens, ServerOptions options, ITokenRevocations revocations)
    {
        var me = SignedInPlayer.Of(ctx);
        var req = await JsonBody.ReadAsync<RoomTokenRequest>(ctx);
        var app = req.AppId?.Trim();
        // Tokens are issued only for configured application ids, compared case-sensitively after
        // trimming; with none configured, each request is refused.
        if (string.IsNullOrEmpty(app) || app.Length > AccountLimits.MaxAppIdLength || !options.RoomServiceAppIds.Contains(app, StringComparer.Ordinal))
            throw new ApiException(400, ErrorCodes.UnknownApp, "This server issues no tokens for that application id");
        // The issue time is asked of the revocations rather than taken straight from the clock,
        // because SignOut and ResetSubmit revoke by player and a new token has to be dated with
        // that in view.
        var token = tokens.Issue(me, app, options.RoomTokenLifetime, revocations.IssueTime(me, Now(options)));
        return Results.Json(new RoomTokenResult(token, me, options.Clock.GetUtcNow() + options.RoomTokenLifetime));
    }

    private static IResult Html(HttpContext ctx, string html, int status = 200)
    {
        // The form page carries the recovery token, so no cache may keep a copy.
        ctx.Response.Headers.CacheControl = "no-store";
        // The token is in the page's address, which a browser could otherwise pass on in the
        // Referer header.
        ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
        // Everything is denied except inline styles and posting the form back to this server. A
        // script, image or outside style sheet added to the page will not load unless this policy
        // is widened.
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        // for browsers that predate frame-ancestors
        ctx.Response.Headers.XFrameOptions = "DENY";
        return Results.Content(html, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
    }

    /// <summary>
    /// Looks the token up without consuming it, so opening or reloading the link does not use it
    /// up; only ResetSubmit does.
    /// </summary>
    private static async Task<IResult> ResetPage(HttpContext ctx, IAccountStore store, ServerOptions options)
    {
        var token = ctx.Request.Query["token"].ToString();
        // The length is tested first, so an empty or oversized value is neither hashed nor looked
        // up.
        if (token.Length is 0 or > 128 || await store.GetRecoveryTokenAsync(Secrets.HashOf(token), Now(options), ctx.RequestAborted) is null)
            return Html(ctx, ResetPasswordPage.Message("Link expired", ResetPasswordPage.InvalidLinkText), 400);
        return Html(ctx, ResetPasswordPage.Form(token, null));
    }

    private static async Task<IResult> ResetSubmit(HttpContext ctx, IAccountStore store, PasswordHasher hasher, ServerOptions options,
        ITokenRevocations revocations, RecoveryMailer mailer, SignInLockout lockout)
    {
        // The size must be declared and at most 8192 bytes: a chunked request, which has no
        // length, is refused before its body is read.
        if (ctx.Request.ContentLength is null or > 8192 || !ctx.Request.HasFormContentType)
            return Html(ctx, ResetPasswordPage.Message("Bad request", "The form could not be read."), 400);
        IFormCollection form;
        try
        {
            form = await ctx.Request.ReadFormAsync(new FormOptions { ValueCountLimit = 8, ValueLengthLimit = 1024 }, ctx.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // over a form limit or a broken multipart body
            return Html(ctx, ResetPasswordPage.Message("Bad request", "The form could not be read."), 400);
        }
        // A missing field reads as an empty string, so it falls to the checks below instead of
        // failing here.
        var token = form["token"].ToString();
        var password = form["password"].ToString();
        var confirm = form["confirm"].ToString();
        // Read once for both token checks, so a link that is valid at the first does not expire on
        // the clock while the new password is being hashed.
        var now = Now(options);
        // Tested before the password, so a dead link is reported as such rather than after the
        // user has corrected the password, and no hash is computed for it.
        if (token.Length is 0 or > 128 || await store.GetRecoveryTokenAsync(Secrets.HashOf(token), now, ctx.RequestAborted) is null)
            return Html(ctx, ResetPasswordPage.Message("Link expired", ResetPasswordPage.InvalidLinkText), 400);
        // The form is sent back with its token, so the user can try again with the same link,
        // which has not been consumed yet.
        if (password.Length < AccountLimits.MinPasswordLength || password.Length > AccountLimits.MaxPasswordLength || !TextRules.IsClean(password, false))
            return Html(ctx, ResetPasswordPage.Form(token, $"The password must have {AccountLimits.MinPasswordLength} to {AccountLimits.MaxPasswordLength} characters."), 400);
        if (password != confirm)
            return Html(ctx, ResetPasswordPage.Form(token, "The two passwords differ."), 400);
        // The earlier lookup reserves nothing. If the form is sent twice and the other request
        // uses the token during the hashing, no player comes back here and the link counts as
        // expired.
        if (await store.ConsumeRecoveryTokenAsync(Secrets.HashOf(token), now, await hasher.HashAsync(password), ctx.RequestAborted) is not { } player)
            return Html(ctx, ResetPasswordPage.Message("Link expired", ResetPasswordPage.InvalidLinkText), 400);
        // Done only once the new password is stored, so a failed reset leaves the player's tokens
        // alone.
        await revocations.RevokeAsync(player, ctx.RequestAborted);
        // The lockout goes by address key, which the token does not give, so it is looked up from
        // the player. Clearing it lets an owner locked out by wrong guesses sign in with the new
        // password at once.
        if (await store.GetLoginKeyOfPlayerAsync(EmailKind, player, ctx.RequestAborted) is { } emailKey) lockout.Succeeded(emailKey);
        await mailer.SweepOutboxAsync(ctx.RequestAborted);
        return Html(ctx, ResetPasswordPage.Message("Password changed", ResetPasswordPage.ChangedText));
    }
}
