namespace Tessaro.Protocol.Economy;

/// <summary>A spin: free (once a period) or paid.</summary>
public sealed record SpinRequest(bool Paid);
