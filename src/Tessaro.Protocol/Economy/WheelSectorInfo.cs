namespace Tessaro.Protocol.Economy;

/// <summary>One sector of the fortune wheel: its label, the coins it gives and its weight in the draw.</summary>
public sealed record WheelSectorInfo(string Label, int Coins, int Weight);
