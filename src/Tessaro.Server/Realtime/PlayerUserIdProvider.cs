using Microsoft.AspNetCore.SignalR;
using Tessaro.Server.Auth;

namespace Tessaro.Server.Realtime;

/// <summary>A hub connection's user id is the player its room token was issued to.</summary>
internal sealed class PlayerUserIdProvider : IUserIdProvider
{
    public string? GetUserId(HubConnectionContext connection) => connection.User.Identity?.IsAuthenticated == true ? connection.User.PlayerId() : null;
}
