namespace Tessaro.Game.Online;

/// <summary>The steps from a sign-in to the menu; a failed one is what the connection-lost dialog runs again.</summary>
public enum SignInStep
{
    None,
    SignIn,
    Token,
    Connect,
    Profile,
}
