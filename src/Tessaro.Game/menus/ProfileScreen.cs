/*
 * Builds the profile editor window and wires it to an EditProfileController, which receives the
 * name field, error line, avatar grid, button factory and Save button. Cancel and a successful
 * Saved event both destroy the window rather than hide it, so the next opening builds a new one.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using static Tessaro.Game.Art.SceneUi;

namespace Tessaro.Game.Menus;

/// <summary>Builds the profile editor (name and avatar) on any parent.</summary>
public static class ProfileScreen
{
    /// <summary>
    /// The menu looks the open editor up by this name before building another.
    /// </summary>
    public const string Name = "EditProfileScreen";

    public static EditProfileController Build(ScreenObject parent, Label? menuName = null, Picture? menuAvatar = null, Action? onClose = null)
    {
        var modal = Modal(parent, Name, 960, 1500, out var card);
        var editor = modal.AddComponent<EditProfileController>();
        // The menu's own name label and avatar picture, passed on to the editor; either may be
        // null.
        editor.PlayerNameMain = menuName;
        editor.PlayerAvatarMain = menuAvatar;
        Text(card, "Title", "Your profile", 0, -640, 860, 100, 70, Ink, bold: true);
        Text(card, "NameCaption", "Name", 0, -540, 860, 60, 40, Ink.WithAlpha(0.7f));
        var box = Child(card, "NameInput", 0, -450, 820, 110);
        var shape = Box(box, Color.White, ShapeKind.RoundedRectangle, 30);
        shape.OutlineColor = Violet;
        shape.OutlineWidth = 3;
        var input = box.AddComponent<InputField>();
        // The limit comes from the shared protocol rule, so the field and that rule change
        // together.
        input.CharacterLimit = Protocol.Accounts.PlayerNameRule.MaxLength;
        input.Placeholder = "A name others will see";
        editor.changeName = input;
        editor.ErrorText = Text(card, "ProfileError", "", 0, -360, 860, 60, 36, Coral, bold: true);
        Text(card, "AvatarCaption", "Avatar", 0, -300, 860, 60, 40, Ink.WithAlpha(0.7f));

        var grid = Child(card, "Avatars", 0, 150, 860, 820);
        var layout = grid.AddComponent<GridLayout>();
        // Four cells of 190 with three gaps of 20 take 820 of the grid's 860 width; four such rows
        // fill its height of 820 exactly.
        layout.Columns = 4;
        layout.CellSize = V(190, 190);
        layout.Spacing = 20;
        layout.RowSpacing = 20;
        editor.gridView = grid;
        // A factory for one avatar button: each call adds a cell to the given grid and returns a
        // holder with its picture and frame. The 160 picture inside the 190 circle leaves a rim of
        // 15 on each side for the outline.
        editor.buttonTemplate = (g, sprite) =>
        {
            var o = g.CreateChild("Avatar").Place(V(0, 0), V(0, 0), V(190, 190), V(0, 0));
            var frame = Box(o, Cream, ShapeKind.Ellipse);
            frame.OutlineWidth = 10;
            var picture = Child(o, "Picture", 0, 0, 160, 160).AddComponent<Picture>();
            picture.Sprite = sprite;
            picture.PreserveAspect = true;
            o.AddComponent<Button>();
            var holder = o.AddComponent<ProfilePictureController>();
            holder.picture = picture;
            holder.frame = frame;
            return holder;
        };

        editor.SaveButton = Button(card, "SaveProfileButton", "Save", -220, 650, 380, 120, Mint, editor.Save, 48);
        Button(card, "CloseProfile", "Cancel", 220, 650, 380, 120, Ink.Shade(0.3f), () =>
        {
            // The window goes first, then the caller's onClose runs, if one was given.
            modal.Destroy();
            onClose?.Invoke();
        }, 48);
        editor.Saved += () => modal.Destroy();
        return editor;
    }
}
