namespace Tessaro.Protocol.Realtime;

/// <summary>Messages published on a channel; Senders[i] sent Messages[i].</summary>
public sealed record ChatMessages(string Channel, string[] Senders, string[] Messages);
