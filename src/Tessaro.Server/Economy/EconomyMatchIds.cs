namespace Tessaro.Server.Economy;

/// <summary>The economy's match ids: a room's match is its lifetime, so the id follows the room instance.</summary>
public static class EconomyMatchIds
{
    public static string ForRoom(string instance) => "room-" + instance;
}
