namespace Tessaro.Protocol.Realtime;

/// <summary>A person-to-person message; the target and the sender (as a copy) receive it.</summary>
public sealed record ChatPrivateMessage(string Sender, string Target, string Message);
