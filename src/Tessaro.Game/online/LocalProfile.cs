using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform;

namespace Tessaro.Game.Online;

/// <summary>Play against the computer without a game server: the profile kept in the client's data folder.</summary>
public static class LocalProfile
{
    public const string FileName = "local-profile.json";

    public static void Use(GameEngine engine, string name)
    {
        var gm = GameManager.Of(engine);
        var path = engine.Options.DataDir is { } dir ? Path.Combine(dir, FileName) : null;
        var newId = "P" + engine.Random.Next(10000000, 99999999).ToString(CultureInfo.InvariantCulture);
        var fresh = MyPlayerData.InitialUserData(false);
        var service = path is null ? new OfflineUserDataService(newId, fresh) : OfflineUserDataService.Open(path, newId, fresh, engine.Log.Write);
        gm.MyPlayerId = service.PlayerId;
        gm.myPlayerData = new MyPlayerData(service.Data, true, service) { Log = engine.Log.Write };
        // the coin rules run on this device too, on this profile
        engine.Services.Set<IEconomyService>(new LocalEconomyService(service, TimeProvider.System, engine.Random));
        if (!service.Data.ContainsKey(MyPlayerData.PlayerName))
            gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = name });
        gm.nameMy = service.Data.TryGetValue(MyPlayerData.PlayerName, out var stored) ? stored : name;
    }
}
