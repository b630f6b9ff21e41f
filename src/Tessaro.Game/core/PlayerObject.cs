using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Platform;
using Tessaro.Rules;

namespace Tessaro.Game.Core;

/// <summary>One seat of a match.</summary>
public sealed class PlayerObject
{
    public ScreenObject? dice;
    public ScreenObject[] pawns = [];
    public ScreenObject? homeLockObjects;
    /// <summary>The seat has captured, so its home column is open (the board model's, once bound).</summary>
    public bool canEnterHome
    {
        get => _board is { } b ? b.CanEnterHome[_seat] : _canEnterHome;
        set
        {
            if (_board is { } b) b.CanEnterHome[_seat] = value;
            else _canEnterHome = value;
        }
    }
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
    /// <summary>
    /// Pawns of the seat counted home on this device: the device that settles the seat's moves (its
    /// owner's, or every device for a bot) counts them. Setting it also sets the board model's count.
    /// </summary>
    public int finishedPawns
    {
        get => _finishedPawns;
        set
        {
            _finishedPawns = value;
            if (_board is { } b) b.FinishedPawns[_seat] = value;
        }
    }

    /// <summary>Counts pawns home on the device that settles the seat's move (the model has counted them already).</summary>
    public void CountHome(int pawns) => _finishedPawns += pawns;

    private BoardState? _board;
    private int _seat;
    private bool _canEnterHome;
    private int _finishedPawns;

    /// <summary>Ties the seat to its place in the match's board model, carrying over what it held.</summary>
    public void Bind(BoardState board, int seat)
    {
        if (!ReferenceEquals(_board, board))
        {
            board.CanEnterHome[seat] = canEnterHome;
            board.FinishedPawns[seat] = finishedPawns;
        }
        _board = board;
        _seat = seat;
    }

    private readonly IUserDataService? _userData;
    private readonly Action<string>? _log;

    /// <param name="userData">Where a human seat's profile is read from; none leaves <see cref="data"/> empty.</param>
    /// <param name="random">Draws a bot's made-up statistics.</param>
    /// <param name="log">Where a failed profile read is noted.</param>
    public PlayerObject(string name, string id, Sprite? avatar, IUserDataService? userData = null, Random? random = null, Action<string>? log = null)
    {
        _log = log;
        isActive = true;
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        _userData = userData;
        if (SeatIds.IsBot(id))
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
            error => _log?.Invoke($"user data of {playerId} not read: {error}"));
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
