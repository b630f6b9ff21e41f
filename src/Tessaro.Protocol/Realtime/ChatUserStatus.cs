/*
 * Numbers presence without gaps, so a single range test can vet a status received as a plain int.
 */
namespace Tessaro.Protocol.Realtime;

/// <summary>Presence numbers of the chat service.</summary>
public static class ChatUserStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DoNotDisturb = 4;
    public const int LookingForGroup = 5;
    public const int Playing = 6;

    /// <summary>
    /// Both ends count: 0 and 6 pass, -1 and 7 fail.
    /// </summary>
    public static bool IsValid(int status) => status is >= Offline and <= Playing;
}
