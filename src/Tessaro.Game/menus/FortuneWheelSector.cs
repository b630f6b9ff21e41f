using Tessaro.Engine;

namespace Tessaro.Game.Menus;

/// <summary>One sector of the wheel as the server runs it: its label, weight and the coins it gives.</summary>
public sealed class FortuneWheelSector
{
    public Label? ValueTextObject { get; set; }
    public string RewardValue { get; set; } = "100";
    public int Probability { get; set; } = 100;
    public int Coins { get; set; } = 100;
}
