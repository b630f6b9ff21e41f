/*
 * Checks three rules around signing in: which player names are accepted, which text a failed
 * account recovery shows, and which picture a stored avatar index leads to. The first two call
 * static methods with plain values; only the avatar test needs the engine with its scenes loaded.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Online;
using Tessaro.Game.Platform.Backend;
using Tessaro.Game.Scenes;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Game.Tests.Online;

public sealed class SignInRulesTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so every row gets a fresh host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Null means the name is accepted. One letter is enough and 25 are one too many. Zero-width
    /// characters are not blanks, so they get a reason of their own.
    /// </summary>
    [Theory]
    [InlineData("Ann", null)]
    [InlineData("A", null)]
    [InlineData("Zoë 2", null)]
    [InlineData("", "The name cannot be empty")]
    [InlineData("   ", "The name cannot be empty")]
    [InlineData("Ann;5", "The name cannot contain \";\"")]
    [InlineData("Ann\tBob", "The name cannot contain control characters")]
    [InlineData("Ann\u0000", "The name cannot contain control characters")]
    [InlineData("\u200b\u200e", "The name needs at least one visible character")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "The name can have at most 24 characters")]
    public void Player_names_that_would_break_room_events_or_show_nothing_are_refused_with_the_reason(string name, string? why) =>
        Assert.Equal(why, PlayerNameRule.Problem(name));

    [Theory]
    [InlineData(ErrorCodes.AccountNotFound, "Account with specified email doesn't exist")]
    [InlineData(ErrorCodes.InvalidEmail, "Enter a valid e-mail address")]
    [InlineData(ErrorCodes.RateLimited, "Too many tries. Wait a minute and try again")]
    [InlineData(ErrorCodes.MailFailed, "The mail could not be sent. Try again later")]
    [InlineData(ErrorCodes.NetworkError, "The game server could not be reached. Try again")]
    public void Only_an_unknown_address_reads_as_one_when_recovery_fails(string code, string text) =>
        Assert.Equal(text, OnlineManager.RecoveryFailureText(new BackendError(code, "x", 400)));

    /// <summary>
    /// Anything but a plain index within the list falls back to picture 0. Even " 2" does, although
    /// number parsing accepts a leading blank by default.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("0", 0)]
    [InlineData("999", 0)]
    [InlineData("-1", 0)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("sn", 0)]
    [InlineData(" 2", 0)]
    public void An_avatar_index_from_any_profile_is_read_safely_and_falls_back_to_the_default(string? stored, int expected)
    {
        // The pictures are looked up in the engine, so the first scene must be loaded before the
        // manager is created and asked.
        GameScenes.RegisterAll(_host.Engine);
        _host.Engine.Scenes.LoadNow(GameScenes.First);
        var online = _host.Engine.CreateObject(OnlineManager.ObjectName).AddComponent<OnlineManager>();
        _host.Step();
        var pictures = StaticGameVariablesController.Find(_host.Engine)!;
        Assert.Same(pictures.avatars[expected], online.AvatarFor(stored));
    }

    public void Dispose() => _host.Dispose();
}
