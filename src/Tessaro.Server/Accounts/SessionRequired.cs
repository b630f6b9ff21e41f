namespace Tessaro.Server.Accounts;

/// <summary>Endpoint metadata: the call acts for a signed-in player, so <see cref="SessionGate"/> checks its ticket first.</summary>
public sealed class SessionRequired
{
    public static readonly SessionRequired Instance = new();

    private SessionRequired()
    {
    }
}
