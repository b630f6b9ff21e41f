namespace Tessaro.Game.Core;

/// <summary>
/// The lobby screen as matchmaking drives it: the room's code, seats taken and left, the room full, the start and
/// back buttons, a join refused.
/// </summary>
public interface ILobbyScreen
{
    bool IsDestroyed { get; }
    void updateRoomID(string id);
    void setCancelButton();
    void HideBackButton();
    void SetStartInteractable(bool on);
    void PlayerJoined(int slot, string id);
    void PlayerDisconnected(int slot);
    void SeatsFilled();
    void ShowJoinFailed(string reason);
}
