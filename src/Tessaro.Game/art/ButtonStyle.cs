namespace Tessaro.Game.Art;

/// <summary>Colour schemes of the rounded gradient buttons.</summary>
public enum ButtonStyle
{
    Green,
    Blue,
    Orange,
    Red,
    Grey,
}
