/*
 * Lets the player pick a name and an avatar and stores both through the backend. Start fills the
 * name field and makes one button per avatar; a click only moves the highlight and remembers the
 * value in avatarIndex. Save validates the name, sends both values, and in its success callback
 * updates the player data, the GameManager and the main menu's labels before it raises Saved and
 * hides the editor.
 */
using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Art;
using Tessaro.Game.Core;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Game.Menus;

/// <summary>
/// The profile editor: the name and the avatar (a built-in one or the social picture, "sn"). Saving checks
/// the name first and changes what the game shows only once the server has stored it.
/// </summary>
public sealed class EditProfileController : GameBehaviour
{
    public static readonly Color Chosen = new(46, 196, 140);
    public static readonly Color NotChosen = Color.White;

    public InputField? changeName { get; set; }
    public ScreenObject? gridView { get; set; }
    /// <summary>Makes one avatar button under the grid.</summary>
    public Func<ScreenObject, Sprite?, ProfilePictureController>? buttonTemplate { get; set; }
    public string avatarIndex { get; private set; } = "0";
    public Label? PlayerNameMain { get; set; }
    public Picture? PlayerAvatarMain { get; set; }
    public Label? ErrorText { get; set; }
    public Button? SaveButton { get; set; }
    public List<Shape> buttons { get; } = [];

    /// <summary>Raised once the server stored the profile.</summary>
    public event Action? Saved;

    /// <summary>
    /// An empty or missing avatar set falls back to the shared art, and the index stored in the
    /// profile counts into whichever list this returns.
    /// </summary>
    private IReadOnlyList<Sprite> Avatars =>
        StaticGameVariablesController.Find(Engine)?.avatars is { Length: > 0 } a ? a : ArtLibrary.Shared.Avatars;

    protected override void Start()
    {
        var gm = GameManager;
        avatarIndex = gm.myPlayerData.data is not null ? gm.myPlayerData.GetAvatarIndex() : "0";
        changeName?.SetTextWithoutNotify(gm.nameMy);
        if (gm.socialAvatar is { } social) AddButton(social, "sn");
        for (var i = 0; i < Avatars.Count; i++) AddButton(Avatars[i], i.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The value is what gets stored: "sn" for the social picture, else the index as text. A button
    /// without a frame gets no click handler, because its border is what shows the choice.
    /// </summary>
    private void AddButton(Sprite sprite, string value)
    {
        if (gridView is null || buttonTemplate is null) return;
        var button = buttonTemplate(gridView, sprite);
        button.Object.Name = "Avatar_" + value;
        if (button.frame is not { } border) return;
        border.OutlineColor = value == avatarIndex ? Chosen : NotChosen;
        buttons.Add(border);
        var click = button.Object.GetComponent<Button>() ?? button.Object.AddComponent<Button>();
        // Old listeners go first, so a click runs this handler alone even if the template attached
        // its own.
        click.RemoveAllListeners();
        click.AddListener(() => ClickButton(value, border));
    }

    public void ClickButton(string value, Shape border)
    {
        avatarIndex = value;
        foreach (var b in buttons) b.OutlineColor = NotChosen;
        border.OutlineColor = Chosen;
    }

    public void Save()
    {
        var name = changeName?.Text.Trim() ?? "";
        if (PlayerNameRule.Problem(name) is { } why)
        {
            Say(why);
            return;
        }
        var gm = GameManager;
        var backend = gm.myPlayerData.Backend ?? UserData;
        if (backend is null)
        {
            Say("You are not signed in");
            return;
        }
        // The choice is copied because the player can still click another avatar before the answer
        // comes; the callback must show what was sent.
        var chosen = avatarIndex;
        // Both callbacks enable the button again; until then it is off, so the same save is not
        // sent twice.
        if (SaveButton is not null) SaveButton.Interactable = false;
        Say("");
        backend.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.AvatarIndexKey] = chosen, [MyPlayerData.PlayerName] = name }, () =>
        {
            if (SaveButton is not null) SaveButton.Interactable = true;
            gm.myPlayerData.Mirror(new Dictionary<string, string> { [MyPlayerData.AvatarIndexKey] = chosen, [MyPlayerData.PlayerName] = name });
            gm.nameMy = name;
            // NumberStyles.None refuses signs and blanks, so a parsed index cannot be negative. A
            // value that does not parse, or lies past the list, keeps the current avatar.
            gm.avatarMy = chosen == "sn" ? gm.socialAvatar : int.TryParse(chosen, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < Avatars.Count ? Avatars[i] : gm.avatarMy;
            if (PlayerNameMain is not null) PlayerNameMain.Text = name;
            if (PlayerAvatarMain is not null && gm.avatarMy is { } avatar) PlayerAvatarMain.Sprite = avatar;
            Saved?.Invoke();
            Object.SetActive(false);
        }, error =>
        {
            if (SaveButton is not null) SaveButton.Interactable = true;
            Say("The profile could not be saved: " + error);
        });
    }

    private void Say(string text)
    {
        if (ErrorText is not null) ErrorText.Text = text;
    }
}
