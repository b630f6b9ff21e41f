using System.Globalization;

namespace Tessaro.Game.Online;

/// <summary>
/// A private-room invitation as a private chat message: "INVITE_TO_PLAY_PRIVATE;name;stake;room code". The
/// stake is the sender's word and only shown; the room's own stake decides when the invitation is accepted.
/// </summary>
public sealed record InvitationMessage(string SenderName, int Stake, string RoomCode)
{
    public const string Tag = "INVITE_TO_PLAY_PRIVATE";

    /// <summary>The text challengeFriend sends; message is "stake;room code".</summary>
    public static string Format(string senderName, string message) => Tag + ";" + senderName + ";" + message;

    /// <summary>Null for anything that is not a well-formed invitation (fewer fields, a bad stake, a bad room code).</summary>
    public static InvitationMessage? Parse(string? text)
    {
        if (text is null || !text.StartsWith(Tag + ";", StringComparison.Ordinal)) return null;
        var parts = text.Split(';');
        if (parts.Length < 4) return null;
        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var stake)) return null;
        var code = parts[3];
        if (code.Length != 8 || !code.All(char.IsAsciiDigit)) return null;
        var name = parts[1].Trim();
        if (name.Length == 0 || name.Length > 40 || name.Any(char.IsControl)) return null;
        return new InvitationMessage(name, stake, code);
    }
}
