/*
 * Drives the first scene, with its login, splash and menu canvases, on a headless host through
 * taps, typing and steps. Each test calls Start, which registers the scenes, loads the first one
 * and steps once; objects are then looked up by name and their state is read. Preferences that
 * steer the scene are therefore set before Start. The later tests cover the picture container that
 * outlives scene loads, and the looping logo animation.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Scenes;

namespace Tessaro.Desktop.Tests;

public sealed class LoginSplashSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private GameEngine Engine => _host.Engine;

    private void Start()
    {
        GameScenes.RegisterAll(Engine);
        Engine.Scenes.LoadNow(GameScenes.First);
        _host.Step();
    }

    /// <summary>
    /// Throws with the missing name, so a renamed object fails the test clearly and not as a null
    /// reference.
    /// </summary>
    private ScreenObject Object(string name) => Engine.FindByName(name) ?? throw new Xunit.Sdk.XunitException($"no {name}");

    private string Status => Object("StatusText").GetComponent<Label>()!.Text;

    [Theory]
    [InlineData(false, "LoginCanvas", "SplashCanvas")]
    [InlineData(true, "SplashCanvas", "LoginCanvas")]
    public void A_stored_sign_in_kind_decides_between_splash_and_login(bool signedInBefore, string shown, string hidden)
    {
        // The stored value is 0, so a stored zero must be told apart from no value at all.
        if (signedInBefore) Engine.Preferences.SetInt(StartScriptController.LoggedTypeKey, 0);
        Start();

        Assert.True(Object(shown).ActiveInHierarchy);
        Assert.False(Object(hidden).ActiveSelf);
        Assert.False(Object("MenuCanvas").ActiveSelf);
    }

    [Fact]
    public void The_sign_in_buttons_show_the_starting_coins()
    {
        Start();
        Assert.Equal("25000", Object("GuestButton").FindDescendant("CoinText")!.GetComponent<Label>()!.Text);
        Assert.Equal("20000", Object("SocialButton").FindDescendant("CoinText")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Without_an_online_session_the_login_screen_says_so_and_the_toggle_still_answers()
    {
        Start();
        Assert.Equal("Online play is off on this computer", Status);
        _host.Tap("NameInput");
        _host.Type("Ana");
        _host.Press(Key.Enter);
        _host.Step();
        // Entering a name without a session must not leave the login screen.
        Assert.True(Object("LoginCanvas").ActiveInHierarchy);

        Assert.True(Object("RememberToggle").GetComponent<Toggle>()!.IsOn);
        _host.Tap("RememberToggle");
        Assert.False(Object("RememberToggle").GetComponent<Toggle>()!.IsOn);
        Assert.Equal("You will be asked again next time.", Status);
    }

    [Fact]
    public void Hidden_screens_do_not_react_to_clicks()
    {
        // The stored kind brings up the splash, so the login buttons exist but are hidden, and
        // Click reports false for them.
        Engine.Preferences.SetInt(StartScriptController.LoggedTypeKey, 0);
        Start();
        Assert.False(_host.Click("GuestButton"));
        Assert.False(_host.Click("SignInButton"));
        Assert.True(Object("SplashCanvas").ActiveInHierarchy);
    }

    [Fact]
    public void Hiding_all_elements_shows_the_menu_screen()
    {
        Start();
        Object("StartScript").GetComponent<StartScriptController>()!.HideAllElements();
        Assert.True(Object("MenuCanvas").ActiveInHierarchy);
        Assert.False(Object("LoginCanvas").ActiveSelf);
        Assert.False(Object("SplashCanvas").ActiveSelf);
    }

    [Fact]
    public void The_picture_container_survives_reloads_and_stays_single()
    {
        Start();
        var first = StaticGameVariablesController.Find(Engine)!;
        Assert.Equal(Tessaro.Game.Art.ArtLibrary.Shared.Avatars.Count, first.avatars.Length);
        Assert.NotEmpty(first.avatars);
        // The emoji of all packs lie in one flat array, so its length is the product of the two
        // counts.
        Assert.Equal(first.packsCount * first.emojiPerPack, first.emoji.Length);

        // Two reloads, each followed by a step, give a duplicate container the chance to appear
        // and to remove itself.
        Engine.Scenes.LoadNow(GameScenes.First);
        _host.Step();
        Engine.Scenes.LoadNow(GameScenes.First);
        _host.Step();

        var containers = Engine.FindComponents<StaticGameVariablesController>().ToList();
        Assert.Single(containers);
        // The survivor must be the first instance, not a fresh replacement.
        Assert.Same(first, containers[0]);
        Assert.Single(Engine.Roots, r => r.Name == StaticGameVariablesController.ContainerName);
    }

    [Fact]
    public void A_second_container_made_by_hand_removes_itself()
    {
        Start();
        var extra = Engine.CreateObject(StaticGameVariablesController.ContainerName).AddComponent<StaticGameVariablesController>();
        // The removal is checked after a step, and the container made by the scene must still be
        // found.
        _host.Step();
        Assert.True(extra.IsDestroyed);
        Assert.NotNull(StaticGameVariablesController.Find(Engine));
    }

    /// <summary>
    /// Index 3 has to be a real picture for the first case to hold, so the library needs at least
    /// four avatars.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(-1, 0)]
    [InlineData(999, 0)]
    public void An_avatar_index_out_of_range_falls_back_to_the_first_picture(int index, int expected)
    {
        Start();
        var c = StaticGameVariablesController.Find(Engine)!;
        Assert.Same(c.avatars[expected], c.Avatar(index));
    }

    [Fact]
    public void Looping_animations_run_for_minutes_without_drifting()
    {
        Start();
        var logo = Engine.Find("Canvas/LoginCanvas/Logo")!;
        var pawn = logo.Find("Pawn")!;
        var rest = pawn.Position;
        _host.Advance(120, 0.1f);

        Assert.True(logo.GetComponent<Animator>()!.IsPlaying);
        Assert.InRange(logo.Scale.X, 0.9f, 1.1f);
        // The pawn may move up to 25 units to the lower-Y side of its rest position; the 0.01 on
        // the other side allows for float rounding.
        Assert.InRange(pawn.Position.Y, rest.Y - 25, rest.Y + 0.01f);
    }

    public void Dispose() => _host.Dispose();
}
