using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Online;

/// <summary>
/// The menu's dialog for a friend's invitation into a private room. Nothing changes until the player accepts:
/// the stake shown is the sender's word, and joining reads the room's own stake, as joining by code does.
/// A player waiting in another room leaves it first.
/// </summary>
public sealed class InvitationListener : GameBehaviour, IInvitationDialog
{
    public const string Accepted = "accepted";
    public const string Declined = "declined";

    public ScreenObject? dialog;
    public Label? text;
    public Label? payoutCoinsText;
    public Button? acceptButton;
    public Button? rejectButton;
    public Label? failedText;

    /// <summary>The menu's lobby, opened on joining, and its not-enough-coins dialog.</summary>
    public ControlAvatars? lobby;
    public ScreenObject? notEnoughCoinsDialog;

    public string? senderID { get; private set; }
    public string? roomName { get; private set; }
    public string type { get; private set; } = "";
    public bool leftRoom { get; private set; }
    public bool Joined { get; private set; }

    public bool IsShown => dialog?.ActiveSelf == true;

    protected override void Awake() => GameManager.invitationDialog = this;

    protected override void OnDestroy()
    {
        if (GameManager.invitationDialog == this) GameManager.invitationDialog = null;
    }

    /// <summary>Shows an invitation; false when invitations are switched off in the settings.</summary>
    public bool showInvitationDialog(int kind, string name, string stakeText, string room, int tableNumber, string? fromId = null)
    {
        if (Engine.Preferences.GetInt(StaticStrings.PrivateRoomKey, 0) != 0)
        {
            Engine.Log.Write("invitation from " + name + " not shown: invitations are off");
            return false;
        }
        leftRoom = Joined = false;
        senderID = fromId ?? stakeText;
        roomName = room;
        type = "invited";
        if (text is not null) text.Text = name + " invite you to private room.";
        if (payoutCoinsText is not null)
            payoutCoinsText.Text = int.TryParse(stakeText, NumberStyles.None, CultureInfo.InvariantCulture, out var s)
                ? "Stake: " + CoinsText.Frame(s) : "";
        if (failedText is not null) failedText.Text = "";
        if (dialog is not null)
        {
            dialog.SetActive(true);
            dialog.BringToFront();
        }
        return true;
    }

    /// <summary>The dialog's buttons; only "accepted" does anything besides closing it.</summary>
    public void hideDialog(string answer)
    {
        dialog?.SetActive(false);
        if (answer != Accepted || roomName is not { } code) return;
        var gm = GameManager;
        var rooms = Engine.Services.TryGet<Platform.Rooms.IRoomService>();
        if (gm.gameSceneStarted) return;
        if (rooms is { InRoom: true })
        {
            leftRoom = true;
            Matchmaker.Of(Engine).CancelWaitingForPlayer();
            StartRoutine(JoinOnceOut(code));
            return;
        }
        JoinRoom(Accepted);
    }

    public void accept() => hideDialog(Accepted);

    public void reject() => hideDialog(Declined);

    private IEnumerator<object?> JoinOnceOut(string code)
    {
        var rooms = Engine.Services.TryGet<Platform.Rooms.IRoomService>();
        for (var waited = 0f; rooms is { InRoom: true } && waited < 10f; waited += 0.05f) yield return Wait.Seconds(0.05f);
        if (!Joined && leftRoom && roomName == code) JoinRoom(Accepted);
    }

    /// <summary>Joins the invited room by its code and opens the lobby; too few coins for its stake opens the not-enough-coins dialog.</summary>
    public void JoinRoom(string answer)
    {
        if (answer != Accepted || roomName is not { } code) return;
        Joined = true;
        var m = Matchmaker.Of(Engine);
        if (!m.HasRoomService)
        {
            Engine.Log.Write("invitation: not connected to the room service");
            return;
        }
        switch (m.JoinPrivateRoom(code))
        {
            case Matchmaker.CodeOutcome.Joining:
                lobby?.reset();
                break;
            case Matchmaker.CodeOutcome.NotEnoughCoins:
                notEnoughCoinsDialog?.SetActive(true);
                break;
            default:
                Engine.Log.Write("invitation: the room " + code + " could not be joined now");
                break;
        }
    }
}
