namespace Tessaro.Game.Online;

/// <summary>One line of a chat screen: who sent it (player id), what, when (local time), and whether it is the player's own.</summary>
public sealed record ChatLine(string SenderId, string Text, DateTime At, bool Mine, string? Target = null);
