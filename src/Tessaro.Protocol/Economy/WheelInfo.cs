namespace Tessaro.Protocol.Economy;

/// <summary>The wheel as the server runs it, and the player's free-spin state on the server's clock.</summary>
public sealed record WheelInfo(IReadOnlyList<WheelSectorInfo> Sectors, int SpinCost, int FreeSpinPeriodSeconds, DateTimeOffset LastFreeSpinAt, DateTimeOffset NextFreeSpinAt, bool FreeSpinReady, DateTimeOffset ServerTime, int Coins);
