using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>The game's colours: the four seat colours and the tones of the window panels.</summary>
public static class ArtPalette
{
    // The match screen's default seat colours (tints of pawns and dice backgrounds).
    public static readonly Color Red = new(250, 12, 12);
    public static readonly Color Blue = new(0, 86, 255);
    public static readonly Color Yellow = new(255, 163, 0);
    public static readonly Color Green = new(8, 174, 30);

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
