namespace Tessaro.Game.Art;

/// <summary>
/// The four seat colours, numbered in the order the board shows them at rotation 0: board position
/// k (clockwise from the bottom-left yard) is coloured <c>(SeatColor)k</c>.
/// </summary>
public enum SeatColor
{
    Yellow = 0,
    Green = 1,
    Red = 2,
    Blue = 3,
}
