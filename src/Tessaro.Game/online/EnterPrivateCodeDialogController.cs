/*
 * Turns a typed room code into a join request to the Matchmaker. Typing runs onValueChanged, which
 * checks the code's form and switches the hint and the join button; JoinByRoomID then reads the
 * field again and lets the Matchmaker's outcome decide whether this dialog stays open or gives way
 * to the lobby.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Online;

/// <summary>The enter-room-code dialog: eight digits enable the join button.</summary>
public sealed class EnterPrivateCodeDialogController : GameBehaviour
{
    public InputField? field;
    public Label? confirmationText;
    public Button? join;

    /// <summary>Shown when no room has the code (or the room service refused it).</summary>
    public ScreenObject? failedDialog;
    public Label? failedText;

    /// <summary>The menu's not-enough-coins dialog.</summary>
    public ScreenObject? notEnoughCoinsDialog;

    public ControlAvatars? Lobby;

    /// <summary>Raised when the join went out and the lobby took over.</summary>
    public event Action? Joining;

    private bool _listening;

    protected override void OnEnable()
    {
        if (field is not null)
        {
            // OnEnable runs at each showing, so the flag keeps the listener from being added to
            // the field twice.
            if (!_listening) field.AddValueChangedListener(onValueChanged);
            _listening = true;
            field.SetTextWithoutNotify("");
        }
        confirmationText?.Object.SetActive(false);
        failedDialog?.SetActive(false);
        if (join is not null) join.Interactable = false;
    }

    public void onValueChanged(string text)
    {
        var ok = Matchmaker.IsRoomCode(text.Trim());
        confirmationText?.Object.SetActive(!ok);
        if (join is not null) join.Interactable = ok;
    }

    public void JoinByRoomID()
    {
        // Trimmed just as in onValueChanged, so " 12345678 " both enables the button and is sent
        // as "12345678".
        var code = field?.Text.Trim() ?? "";
        var m = Matchmaker.Of(Engine);
        if (!m.HasRoomService)
        {
            ShowFailed("Not connected to the game server");
            return;
        }
        switch (m.JoinPrivateRoom(code))
        {
            case Matchmaker.CodeOutcome.NotACode:
                confirmationText?.Object.SetActive(true);
                break;
            case Matchmaker.CodeOutcome.NotEnoughCoins:
                notEnoughCoinsDialog?.SetActive(true);
                break;
            // The dialog stays open with its code, so the player can press join again.
            case Matchmaker.CodeOutcome.Busy:
                break;
            case Matchmaker.CodeOutcome.Joining:
                // The lobby is reset before Joining is raised, so its handlers find the screen
                // already prepared.
                Object.SetActive(false);
                Lobby?.reset();
                Joining?.Invoke();
                break;
        }
    }

    public void Close() => Object.SetActive(false);

    private void ShowFailed(string text)
    {
        if (failedText is not null) failedText.Text = text;
        failedDialog?.SetActive(true);
    }
}
