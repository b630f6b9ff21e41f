using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Platform;

namespace Tessaro.Game.Core;

/// <summary>One seat of a match.</summary>
public sealed class PlayerObject
{
    public ScreenObject? dice;
    public ScreenObject[] pawns = [];
    public ScreenObject? homeLockObjects;
    public bool canEnterHome;
    public string name;
    public Sprite? avatar;
    public string id;
    public ScreenObject? timer;
    public bool isActive;
    public ScreenObject? AvatarObject;
    public ScreenObject? ChatBubble;
    public ScreenObject? ChatBubbleText;
    public ScreenObject? ChatbubbleImage;
    public MyPlayerData? data;
    public bool isBot;
    public int finishedPawns;

    private readonly IUserDataService? _userData;

    /// <param name="userData">Where a human seat's profile is read from; none leaves <see cref="data"/> empty.</param>
    /// <param name="random">Draws a bot's made-up statistics.</param>
    public PlayerObject(string name, string id, Sprite? avatar, IUserDataService? userData = null, Random? random = null)
    {
        isActive = true;
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        _userData = userData;
        if (id.Contains("_BOT", StringComparison.Ordinal))
        {
            isBot = true;
            var r = random ?? Random.Shared;
            data = new MyPlayerData(new Dictionary<string, string>
            {
                [MyPlayerData.GamesPlayedKey] = Text(r.Next(500, 1000)),
                [MyPlayerData.TwoPlayerWinsKey] = Text(r.Next(1, 250)),
                [MyPlayerData.FourPlayerWinsKey] = Text(r.Next(1, 250)),
                [MyPlayerData.TotalEarningsKey] = Text(100 * r.Next(10000, 50000)),
                [MyPlayerData.CoinsKey] = Text(100 * r.Next(1, 10000)),
            }, false);
        }
        else
        {
            isBot = false;
            getPlayerDataRequest(id);
        }
    }

    /// <summary>Raised when a human seat's profile has arrived.</summary>
    public event Action<PlayerObject>? DataLoaded;

    /// <summary>Reads the seat player's profile from the backend into <see cref="data"/>.</summary>
    public void getPlayerDataRequest(string playerId)
    {
        _userData?.GetUserData(playerId,
            result =>
            {
                data = new MyPlayerData(result, false);
                DataLoaded?.Invoke(this);
            },
            _ => { });
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
