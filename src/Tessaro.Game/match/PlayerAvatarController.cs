using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Game.Match;

/// <summary>One seat's avatar frame: name, picture, crown, place badge and the mark of a player who left.</summary>
public sealed class PlayerAvatarController : Component
{
    public Label? Name;
    public Picture? Avatar;
    public ScreenObject? Timer;
    public ScreenObject? leftRoomObject;
    public ScreenObject? MainObject;
    public ScreenObject? Crown;
    public ScreenObject? Position;
    public Sprite[] PositionSprites = [];
    /// <summary>The seat still plays (neither finished nor gone).</summary>
    public bool Active = true;
    /// <summary>The seat has a place in the finish order.</summary>
    public bool finished;
    public SoundClip? PlayerLeftRoomAudio;

    /// <summary>The place shown on the badge, 0 while none.</summary>
    public int ShownPlace { get; private set; }

    public void PlayerLeftRoom()
    {
        if (finished) return;
        if (PlayerLeftRoomAudio is not null) Engine.Sound.Play(PlayerLeftRoomAudio);
        Active = false;
        if (Name is not null) Name.Text = "";
        if (MainObject is not null) MainObject.Scale = new Vector2(0.8f, 0.8f);
        leftRoomObject?.SetActive(true);
    }

    public void setPositionSprite(int place)
    {
        if (Position is null || place < 1) return;
        ShownPlace = place;
        Position.SetActive(true);
        var picture = Position.GetComponent<Picture>();
        if (picture is not null && PositionSprites.Length > 0)
            picture.Sprite = PositionSprites[Math.Min(place, PositionSprites.Length) - 1];
        // Without badge pictures the badge says its place in words.
        var label = Position.GetComponentInChildren<Label>();
        if (label is not null) label.Text = PlaceText(place);
    }

    public static string PlaceText(int place) => place switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => place + "th",
    };
}
