using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>The game's colours: the four seat colours and the neutral tones of the board and windows.</summary>
public static class ArtPalette
{
    // The match screen's default seat colours (tints of pawns and dice backgrounds).
    public static readonly Color Red = new(250, 12, 12);
    public static readonly Color Blue = new(0, 86, 255);
    public static readonly Color Yellow = new(255, 163, 0);
    public static readonly Color Green = new(8, 174, 30);

    public static readonly Color Gold = new(255, 196, 40);
    public static readonly Color Ink = new(43, 40, 58);
    public static readonly Color Cream = new(250, 247, 238);
    public static readonly Color TableTop = new(32, 56, 110);
    public static readonly Color TableBottom = new(14, 26, 60);
    public static readonly Color PanelTop = new(255, 255, 255);
    public static readonly Color PanelBottom = new(232, 236, 246);
    public static readonly Color Highlight = new(255, 236, 150);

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
