using System.Globalization;
using Tessaro.Game.Sync;
using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Board;

/// <summary>
/// A seat's die: thrown by the local player's tap, by a bot with a pre-drawn value or by another
/// device's throw; plays the roll, shows the face and hands the value to the board controller.
/// </summary>
public sealed class GameDiceController : GameBehaviour
{
    public const string RollState = "RollDiceAnimation";

    public Sprite?[] diceValueSprites = new Sprite?[6];
    public ScreenObject? arrowObject;
    public ScreenObject? diceValueObject;
    public ScreenObject? diceAnim;
    public bool isMyDice;
    public ScreenObject? LudoController;
    public LudoGameController? controller;
    public Button? button;
    public ScreenObject? notInteractable;
    public int steps;

    /// <summary>The die's own rolling sound.</summary>
    public SoundClip? rollSound;

    protected override void Awake()
    {
        button = Object.GetComponent<Button>();
        controller ??= LudoController?.GetComponent<LudoGameController>();
        if (button is not null) button.Interactable = false;
    }

    private LudoGameController? Controller =>
        controller ??= (LudoController ?? Engine.FindByName(BoardBuilder.ControllerName))?.GetComponent<LudoGameController>();

    private IMatchController? Match => Controller?.gUIController;

    /// <summary>The local player's throw (the die's button).</summary>
    public void RollDice()
    {
        if (!isMyDice) return;
        var c = Controller;
        if (c is not null) c.nextShotPossible = false;
        Match?.PauseTimers();
        if (button is not null) button.Interactable = false;
        arrowObject?.SetActive(false);
        steps = Engine.Random.Next(1, 7);
        RollDiceStart(steps);
        var seat = Match?.GetCurrentPlayerIndex() ?? GameManager.myPlayerIndex;
        RoomService?.RaiseEvent((byte)EnumGame.DiceRoll,
            steps.ToString(CultureInfo.InvariantCulture) + ";" + seat.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A bot's throw with a pre-drawn value; nothing is sent.</summary>
    public void RollDiceBot(int value)
    {
        var c = Controller;
        if (c is not null) c.nextShotPossible = false;
        Match?.PauseTimers();
        steps = value;
        RollDiceStart(value);
    }

    public void RollDiceStart(int value)
    {
        if (rollSound is not null && OptionOn(StaticStrings.SoundsKey)) Engine.Sound.Play(rollSound);
        steps = value;
        diceValueObject?.SetActive(false);
        if (diceAnim is null)
        {
            SetDiceValue();
            return;
        }
        diceAnim.SetActive(true);
        var animator = diceAnim.GetComponent<Animator>();
        if (animator is null) SetDiceValue();
        else animator.Play(RollState);
    }

    /// <summary>The roll has ended: show the face and hand the value on.</summary>
    public void SetDiceValue()
    {
        if (diceValueObject is not null)
        {
            var face = steps >= 1 && steps <= diceValueSprites.Length ? diceValueSprites[steps - 1] : null;
            if (face is not null && diceValueObject.GetComponent<Picture>() is { } picture) picture.Sprite = face;
            FaceChanged?.Invoke(steps);
            diceValueObject.SetActive(true);
        }
        diceAnim?.SetActive(false);
        Match?.restartTimer();
        var current = GameManager.currentPlayer;
        // A bot's throw is its own die's: another device's throw that lands while this device still
        // plays a bot's turn must not be taken for the bot's.
        if (isMyDice || current?.isBot == true && current.dice == Object)
            Controller?.HighlightPawnsToMove(current, steps);
    }

    /// <summary>Raised when a face is shown; lets face pictures without sprites (drawn faces) follow.</summary>
    public event Action<int>? FaceChanged;

    /// <summary>The current seat may throw now.</summary>
    public void EnableShot()
    {
        if (GameManager.currentPlayer?.isBot == true)
        {
            GameManager.miniGame?.BotTurn(false);
            notInteractable?.SetActive(false);
            return;
        }
        if (Engine.Preferences.GetInt(StaticStrings.VibrationsKey, 0) == 0) Engine.Vibration.Vibrate();
        if (Match?.MyTurnSound is { } clip && OptionOn(StaticStrings.SoundsKey)) Engine.Sound.Play(clip);
        notInteractable?.SetActive(false);
        if (button is not null) button.Interactable = true;
        arrowObject?.SetActive(true);
    }

    /// <summary>Dims the die and takes the throw away.</summary>
    public void DisableShot()
    {
        notInteractable?.SetActive(true);
        // A die left clickable after its turn could throw on someone else's turn.
        if (isMyDice)
        {
            if (button is not null) button.Interactable = false;
            arrowObject?.SetActive(false);
        }
    }

    public void EnableDiceShadow() => DisableShot();

    public void DisableDiceShadow() => notInteractable?.SetActive(false);
}
