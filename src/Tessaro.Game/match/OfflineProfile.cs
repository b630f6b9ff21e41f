/*
 * Fills in only what the client still lacks, so a repeated call keeps the id, name and loaded
 * profile: with no user data service it registers an offline one, otherwise it reads the profile
 * through the registered one.
 */
using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform;

namespace Tessaro.Game.Match;

/// <summary>The local player's profile kept in memory for offline play, until sign-in exists.</summary>
public static class OfflineProfile
{
    /// <summary>Gives the client a local player and a profile when it has none yet.</summary>
    public static void Ensure(GameEngine engine, string? playerId = null, string name = "You")
    {
        var gm = GameManager.Of(engine);
        // Settled first, because both branches below use this id for the profile; a drawn one is
        // "P" and eight digits.
        if (string.IsNullOrEmpty(gm.MyPlayerId))
            gm.MyPlayerId = playerId ?? "P" + engine.Random.Next(10000000, 99999999).ToString(CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(gm.nameMy)) gm.nameMy = name;
        if (engine.Services.TryGet<IUserDataService>() is null)
        {
            var service = new OfflineUserDataService(gm.MyPlayerId, MyPlayerData.InitialUserData(false));
            engine.Services.Set<IUserDataService>(service);
            // Built on the same service as the profile; a coin service already registered stays.
            if (engine.Services.TryGet<IEconomyService>() is null)
                engine.Services.Set<IEconomyService>(new LocalEconomyService(service, TimeProvider.System, engine.Random));
            gm.myPlayerData = new MyPlayerData(service.Data, true, service);
        }
        else if (gm.myPlayerData.data is null)
        {
            var service = engine.Services.Get<IUserDataService>();
            // The profile is set only in the callback; after an error the data stays null, so a
            // later call asks again.
            service.GetUserData(gm.MyPlayerId, data => gm.myPlayerData = new MyPlayerData(data, true, service), error => engine.Log.Write("profile: " + error));
        }
    }
}
