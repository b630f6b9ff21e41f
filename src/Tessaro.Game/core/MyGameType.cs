namespace Tessaro.Game.Core;

/// <summary>Kind of match: two seats, four seats, or a private room.</summary>
public enum MyGameType
{
    TwoPlayer = 0,
    FourPlayer = 1,
    Private = 2,
}
