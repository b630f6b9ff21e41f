namespace Tessaro.Game.Platform.Call;

/// <summary>Who is behind a call user id, and whether their microphone and camera are on.</summary>
public sealed record CallUserInfo(uint Uid, string PlayerId, bool AudioEnabled, bool VideoEnabled);
