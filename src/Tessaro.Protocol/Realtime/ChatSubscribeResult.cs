namespace Tessaro.Protocol.Realtime;

/// <summary>Answer to subscribe: Results[i] tells whether Channels[i] is now subscribed.</summary>
public sealed record ChatSubscribeResult(string[] Channels, bool[] Results);
