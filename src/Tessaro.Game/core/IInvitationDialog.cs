namespace Tessaro.Game.Core;

/// <summary>The dialog an incoming invitation opens, as the presence service reaches it from below the menu.</summary>
public interface IInvitationDialog
{
    bool IsDestroyed { get; }

    /// <summary>Shows the invitation; false when the player has switched invitations off.</summary>
    bool showInvitationDialog(int kind, string name, string stakeText, string room, int tableNumber, string? fromId = null);
}
