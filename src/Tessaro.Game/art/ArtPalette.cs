using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>The game's one palette: the four seat colours, the tones of the screens and the window panels.</summary>
public static class ArtPalette
{
    // The match screen's default seat colours (tints of pawns and dice backgrounds).
    public static readonly Color Red = new(250, 12, 12);
    public static readonly Color Blue = new(0, 86, 255);
    public static readonly Color Yellow = new(255, 163, 0);
    public static readonly Color Green = new(8, 174, 30);

    // The screens' tones: text, cards, highlights, the night sky behind the board, buttons.
    public static readonly Color Ink = new(34, 28, 58);
    public static readonly Color Cream = new(255, 248, 232);
    public static readonly Color Gold = new(255, 196, 40);
    public static readonly Color Night = new(28, 22, 64);
    public static readonly Color Violet = new(78, 52, 160);
    public static readonly Color Mint = new(46, 196, 140);
    public static readonly Color Coral = new(238, 82, 83);

    /// <summary>The seat colours by board position at rotation 0 (yellow, green, red, blue).</summary>
    public static readonly IReadOnlyList<Color> SeatColors = [Yellow, Green, Red, Blue];

    public static readonly Color PanelTop = new(255, 255, 255);
    public static readonly Color PanelBottom = new(232, 236, 246);

    public static Color Of(SeatColor c) => c switch
    {
        SeatColor.Red => Red,
        SeatColor.Blue => Blue,
        SeatColor.Yellow => Yellow,
        _ => Green,
    };

    /// <summary>A softer, lighter version of a seat colour for large areas (yards, home columns).</summary>
    public static ColorF Soft(SeatColor c) => ColorF.From(Of(c)).Shade(0.12f);
}
