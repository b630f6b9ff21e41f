/*
 * Serves identities, sign-in tokens, pictures, friend lists, app requests and shares as HTTP
 * routes. Map is the entry point: it adds these routes only when the option is on, and a fallback
 * in either case. Handlers check their input, then work through the injected
 * SocialIdentityProvider and IAccountStore; the class keeps no state between requests. Routes in
 * the member group take the caller from the access token through Me, not from an id in the
 * request. Input refused here is reported by throwing ApiException.
 */
using System.Security.Claims;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Accounts.Social;
using Tessaro.Server.Hosting;
using Tessaro.Server.Storage;
using Tessaro.Server.Web;

namespace Tessaro.Server.Social;

/// <summary>HTTP face of the social stand-in under /social.</summary>
public static class SocialEndpoints
{
    /// <summary>
    /// Caps both the identity list and the app request list; neither route reads a limit from the
    /// query.
    /// </summary>
    private const int MaxListed = 100;

    public static void Map(IEndpointRouteBuilder app, ServerOptions options)
    {
        // With the option off, calls under the prefix reach the fallback and get its 404. With it
        // on, the mapped routes still win, because a fallback matches last.
        if (options.SocialStandIn) MapStandIn(app);
        // unknown calls and wrong methods answer in the same error shape as the rest of the API
        app.MapFallback(SocialRoutes.Prefix + "/{**rest}", () =>
            Results.Json(new ErrorResponse(new ErrorDetail(ErrorCodes.NotFound, "No such operation")), statusCode: 404));
    }

    /// <summary>
    /// A handler that uses Me belongs on the member group, since Me depends on the claims of an
    /// authenticated user.
    /// </summary>
    private static void MapStandIn(IEndpointRouteBuilder app)
    {
        // The "me" calls need the identity's access token.
        var member = app.MapGroup("").RequireAuthorization(SocialModule.MemberPolicy);

        app.MapGet(SocialRoutes.Identities, async (IAccountStore store, SocialIdentityProvider social, CancellationToken ct) =>
            Results.Json(new SocialIdentityList((await store.ListIdentitiesAsync(MaxListed, ct)).Select(social.Info).ToList())));

        app.MapPost(SocialRoutes.Identities, async (HttpContext ctx, SocialIdentityProvider social) =>
        {
            var req = await JsonBody.ReadAsync<CreateIdentityRequest>(ctx);
            var identity = await social.CreateIdentityAsync(req.Name, ctx.RequestAborted);
            return Results.Json(social.Created(identity), statusCode: 201);
        });

        app.MapPost(SocialRoutes.IdentityToken, async (HttpContext ctx, string id, SocialIdentityProvider social) =>
        {
            var identity = await social.GetIdentityAsync(id, ctx.RequestAborted);
            var req = await JsonBody.ReadAsync<IdentityTokenRequest>(ctx);
            // The result of this check is not looked at, so only an exception from it can stop the
            // sign-in. It must stay ahead of IssueTokenAsync.
            social.CheckSecret(identity.Id, req.SignInSecret);
            return Results.Json(await social.IssueTokenAsync(identity.Id, ctx.RequestAborted));
        });

        app.MapGet(SocialRoutes.Picture, async (HttpContext ctx, string id, SocialIdentityProvider social) =>
        {
            var identity = await social.GetIdentityAsync(id, ctx.RequestAborted);
            var size = ProfilePicture.DefaultSize;
            var asked = ctx.Request.Query["size"].ToString();
            // TryParse overwrites the default, so it runs only when a value was given. No size or
            // an empty one means 200; "16" passes, while "15" and "abc" answer 400.
            if (asked.Length > 0 && (!int.TryParse(asked, out size) || size < ProfilePicture.MinSize || size > ProfilePicture.MaxSize))
                throw new ApiException(400, ErrorCodes.InvalidRequest, $"The size must be {ProfilePicture.MinSize} to {ProfilePicture.MaxSize}");
            // The image depends only on id and size, both part of the address, so browsers and
            // shared caches can reuse it for an hour.
            ctx.Response.Headers.CacheControl = "public, max-age=3600";
            return Results.Bytes(ProfilePicture.Png(identity.Id, size), "image/png");
        });

        member.MapGet(SocialRoutes.Me, async (HttpContext ctx, SocialIdentityProvider social) =>
            Results.Json(social.Info(await Me(ctx, social))));

        member.MapGet(SocialRoutes.InvitableFriends, async (HttpContext ctx, IAccountStore store, SocialIdentityProvider social) =>
        {
            var me = await Me(ctx, social);
            var limit = AccountLimits.MaxInvitableFriends;
            var asked = ctx.Request.Query["limit"].ToString();
            // Works like the picture size: without a limit the maximum applies, and "0" is refused
            // rather than raised to 1.
            if (asked.Length > 0 && (!int.TryParse(asked, out limit) || limit < 1 || limit > AccountLimits.MaxInvitableFriends))
                throw new ApiException(400, ErrorCodes.InvalidRequest, $"The limit must be 1 to {AccountLimits.MaxInvitableFriends}");
            var list = await store.ListInvitableAsync(me.Id, limit, ctx.RequestAborted);
            return Results.Json(new SocialIdentityList(list.Select(social.Info).ToList()));
        });

        member.MapPost(SocialRoutes.AppRequests, async (HttpContext ctx, IAccountStore store, SocialIdentityProvider social, ServerOptions options) =>
        {
            var me = await Me(ctx, social);
            var req = await JsonBody.ReadAsync<AppRequestRequest>(ctx);
            var to = await social.GetIdentityAsync(req.To, ctx.RequestAborted);
            // Compares ids of the two loaded records, after the recipient has been looked up, and
            // before anything is stored.
            if (to.Id == me.Id) throw new ApiException(400, ErrorCodes.InvalidRequest, "An app request goes to another identity");
            // The blank test comes first because it also catches null, which the length test could
            // not take. A message exactly at the maximum length passes.
            if (string.IsNullOrWhiteSpace(req.Message) || req.Message.Length > AccountLimits.MaxSocialMessageLength || !TextRules.IsClean(req.Message, true))
                throw new ApiException(400, ErrorCodes.InvalidMessage, $"The message must have 1 to {AccountLimits.MaxSocialMessageLength} characters");
            // The id and the time are set on the server, and the same record is stored and
            // returned, so the answer carries the stored id.
            var record = new AppRequestRecord("rq" + Secrets.NewId(), me.Id, to.Id, req.Message, options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
            await store.AddAppRequestAsync(record, ctx.RequestAborted);
            return Results.Json(Info(record));
        });

        member.MapGet(SocialRoutes.AppRequests, async (HttpContext ctx, IAccountStore store, SocialIdentityProvider social) =>
        {
            var me = await Me(ctx, social);
            var list = await store.ListAppRequestsAsync(me.Id, MaxListed, ctx.RequestAborted);
            return Results.Json(new AppRequestList(list.Select(Info).ToList()));
        });

        member.MapPost(SocialRoutes.Share, async (HttpContext ctx, IAccountStore store, SocialIdentityProvider social, ServerOptions options) =>
        {
            var me = await Me(ctx, social);
            var req = await JsonBody.ReadAsync<ShareRequest>(ctx);
            // The order matters: null is ruled out before the length is read, and the scheme is
            // read only once the link has parsed as absolute. Uri lowers the scheme's case, so
            // "HTTPS" passes and "ftp" does not. The text is stored as sent, not in its parsed
            // form.
            if (req.Link is null || req.Link.Length > AccountLimits.MaxShareLinkLength || !TextRules.IsClean(req.Link, false)
                || !Uri.TryCreate(req.Link, UriKind.Absolute, out var link) || link.Scheme is not ("http" or "https"))
                throw new ApiException(400, ErrorCodes.InvalidRequest, "The link must be an http or https address");
            // A missing title becomes empty text, which is also what the share record then holds.
            var title = req.Title ?? "";
            if (title.Length > AccountLimits.MaxSocialMessageLength || !TextRules.IsClean(title, true)
                || (req.Description ?? "").Length > AccountLimits.MaxSocialMessageLength)
                throw new ApiException(400, ErrorCodes.InvalidMessage, $"Title and description have at most {AccountLimits.MaxSocialMessageLength} characters");
            var outcome = req.Outcome ?? ShareOutcomes.Shared;
            // The caller picks how the share ends, and no outcome counts as shared. Only a posted
            // share gets a post id. An unknown outcome throws here, before a record is written.
            ShareResult result = outcome switch
            {
                ShareOutcomes.Shared => new ShareResult(false, null, null),
                ShareOutcomes.Posted => new ShareResult(false, null, "post" + Secrets.NewId()),
                ShareOutcomes.Cancelled => new ShareResult(true, null, null),
                ShareOutcomes.Failed => new ShareResult(false, "The post could not be published", null),
                _ => throw new ApiException(400, ErrorCodes.InvalidRequest, "The outcome must be shared, posted, cancelled or failed"),
            };
            // Cancelled and failed shares are recorded too, with a null post id. The write is
            // awaited before the answer, so an exception from the store means the caller gets no
            // result.
            await store.AddShareAsync(new ShareRecord("sh" + Secrets.NewId(), me.Id, req.Link, title, outcome, result.PostId,
                options.Clock.GetUtcNow().ToUnixTimeMilliseconds()), ctx.RequestAborted);
            return Results.Json(result);
        });
    }

    /// <summary>
    /// Loads the identity on each request by the user id in the token's claims; without that claim,
    /// null is passed on to the lookup.
    /// </summary>
    private static Task<SocialIdentityRecord> Me(HttpContext ctx, SocialIdentityProvider social) =>
        social.GetIdentityAsync(ctx.User.FindFirstValue(ClaimTypes.NameIdentifier), ctx.RequestAborted);

    /// <summary>
    /// Turns the stored Unix milliseconds into a time with offset zero: 1000 becomes one second
    /// after the start of 1970.
    /// </summary>
    private static AppRequestInfo Info(AppRequestRecord r) =>
        new(r.Id, r.FromId, r.ToId, r.Message, DateTimeOffset.FromUnixTimeMilliseconds(r.SentAtMs));
}
