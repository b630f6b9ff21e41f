/*
 * Walks a laid-out match scene and swaps its plain shapes for sprites from an ArtLibrary, adding
 * sounds and small animation components on the way. Dress is the entry point and runs the other
 * steps in turn over the same BoardObjects, GameGUIController and scene root. HideShape turns off
 * an object's Shape, and Picture puts a sprite on it, reusing a Picture that is already there.
 * Many steps add children and components without looking for earlier ones, so the layout must be
 * complete first and Dress should run once per scene. Sounds are filled in only where none is set,
 * so earlier assignments win.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Art;
using Tessaro.Game.Core;
using Tessaro.Game.Board;
using Tessaro.Game.Match;

namespace Tessaro.Game.Scenes;

/// <summary>
/// Puts the generated pictures and sounds on the match scene that the builders laid out with plain
/// shapes: board, pawns, dice, locks, seats and the results window. Only looks change; object names,
/// structure and behaviour stay, so the pictures that the match tints are the ones it expects.
/// </summary>
public static class MatchArtDresser
{
    public static void Dress(ScreenObject root, BoardObjects board, GameGUIController controller, ArtLibrary? library = null)
    {
        // Without a library argument the shared one is used; passing another dresses the same
        // layout from different art.
        var art = library ?? ArtLibrary.Shared;
        DressBoard(board, art);
        DressPawns(board, art);
        DressDice(board, art);
        DressSeats(controller, art);
        DressResults(root, art);
        DressBars(root, art);
        DressSounds(root, controller, art);

        var sounds = art.Sounds;
        controller.WinSound ??= sounds.WinFanfare;
        controller.myTurnSource ??= sounds.YourTurn;
        controller.oppoTurnSource ??= sounds.OpponentTurn;
    }

    private static void DressBoard(BoardObjects board, ArtLibrary art)
    {
        var o = board.BoardArt;
        HideShape(o);
        // The drawn squares under the board object give way to one picture. ToArray takes a
        // snapshot, so destroying children cannot disturb the list being looped over.
        foreach (var child in o.Children.ToArray()) child.Destroy();
        Picture(o, art.Board);
        foreach (var lockObject in board.HomeLocks)
        {
            HideShape(lockObject);
            Picture(lockObject, art.HomeLock).PreserveAspect = true;
        }
    }

    private static void DressPawns(BoardObjects board, ArtLibrary art)
    {
        var cell = board.CellSize;
        var w = cell * 0.92f;
        // Height follows from width by the art's own proportions, so a change of cell size never
        // distorts the pawn.
        var h = w * PawnArt.Height / PawnArt.Width;
        // The pawn's foot stands on the square's centre; the figure rises above it.
        var lift = (0.5f - PawnArt.FootPivot.Y) * h;
        var sounds = art.Sounds;
        for (var k = 0; k < board.Pawns.Length; k++)
            for (var j = 0; j < board.Pawns[k].Length; j++)
            {
                var top = board.PawnTops[k][j];
                Layered(top, art.PawnBody, art.PawnGloss, w, h, lift);
                var multiple = board.PawnTopsMultiple[k][j];
                // Size and lift grow by the same 1.1; scaling the size alone would shift the foot
                // off the centre of the square.
                Layered(multiple, art.PawnJointBody, art.PawnJointGloss, w * 1.1f, h * 1.1f, lift * 1.1f);
                top.AddComponent(new StepHop { CellSize = cell });
                multiple.AddComponent(new StepHop { CellSize = cell });

                var highlight = board.Highlights[k][j];
                HideShape(highlight);
                Picture(highlight, art.PawnHighlight);
                highlight.AddComponent<Animator>();
                highlight.AddComponent<PlayOnShow>();

                // The burst is wider than the cell (2.2 times) and stays inactive here. Its
                // Picture has no sprite yet; PawnEffects receives the object together with the
                // capture and home sprites.
                var effect = board.Panel.CreateChild($"Effect{k}_{j}").PlaceCentered(0, 0, cell * 2.2f, cell * 2.2f);
                effect.AddComponent<Picture>();
                effect.AddComponent<Animator>().AddState(PawnEffects.BurstClip());
                effect.SetActive(false);
                board.Pawns[k][j].AddComponent(new PawnEffects { Effect = effect, CaptureSprite = art.Poof, HomeSprite = art.HomeBurst });

                if (board.Pawns[k][j].GetComponent<LudoPawnController>() is { } pawn)
                {
                    // An empty array counts as "not set", where the single clips below use null.
                    // The spread gives each pawn its own array instead of sharing the library's.
                    if (pawn.sound.Length == 0) pawn.sound = [.. sounds.PawnSteps];
                    pawn.killedPawnSound ??= sounds.Capture;
                    pawn.inHomeSound ??= sounds.InHome;
                }
            }
    }

    /// <summary>
    /// Puts the body sprite on the object itself and the gloss on a stretched child. Code that
    /// looks up the Picture on the object therefore gets the body, and the gloss takes its size
    /// from the parent.
    /// </summary>
    private static void Layered(ScreenObject o, Sprite body, Sprite gloss, float w, float h, float lift)
    {
        HideShape(o);
        o.PlaceCentered(0, lift, w, h);
        Picture(o, body);
        Picture(o.CreateChild("Gloss").Stretch(), gloss);
    }

    private static void DressDice(BoardObjects board, ArtLibrary art)
    {
        for (var slot = 0; slot < board.Dice.Length; slot++)
        {
            var die = board.Dice[slot];
            var background = board.DiceBackgrounds[slot];
            HideShape(background);
            Picture(background, art.DiceBackground);

            // The background is already dressed at this point, so a die without a controller still
            // gets its tile and only the remaining steps are skipped.
            if (die.GetComponent<GameDiceController>() is not { } dice) continue;
            dice.diceValueSprites = [.. art.DiceFaces];
            dice.rollSound ??= art.Sounds.DiceRoll;
            if (dice.diceValueObject is { } face)
            {
                HideShape(face);
                var picture = face.GetComponent<Picture>() ?? face.AddComponent<Picture>();
                // Sets the sprite only when the face has none, which is why the Picture helper,
                // which overwrites, is not used here. Index 5 means the library must supply at
                // least six faces.
                picture.Sprite ??= art.DiceFaces[5];
                face.Find("Value")?.SetActive(false);
                // The face lands with a little pop.
                face.AddComponent<Animator>();
                face.AddComponent(new PlayOnShow { State = "pop" });
            }
            if (dice.diceAnim is { } anim)
            {
                HideShape(anim);
                Picture(anim, art.DiceRollFrames[0]);
                // The first frame is shown as a still above, then RollFlipbook gets the whole
                // sequence, so DiceRollFrames must not be empty.
                anim.AddComponent<RollFlipbook>().Frames = art.DiceRollFrames;
            }
            if (dice.notInteractable is { } dim && dim.GetComponent<Shape>() is { } shade)
            {
                // Lie exactly over the tile, not as a dark frame around it.
                dim.Stretch(-6, -6, -6, -6);
                shade.CornerRadius = 32;
                shade.Color = new Color(12, 10, 34, 120);
            }
            if (dice.arrowObject is { } arrow)
            {
                HideShape(arrow);
                // The arrow points at its die from whichever side it sits on. An arrow at Y = 80
                // lies below the die and is turned by 180 degrees; one at Y = -80 keeps rotation
                // 0.
                var pointsUp = arrow.Position.Y > 0;
                // Rotation and Bob go on a child, so the arrow object keeps the position and
                // rotation the layout gave it.
                var pointer = arrow.CreateChild("Pointer").PlaceCentered(0, 0, 76, 89);
                pointer.Rotation = pointsUp ? 180 : 0;
                Picture(pointer, art.DiceArrow);
                pointer.AddComponent<Bob>();
            }
        }
    }

    private static void DressSeats(GameGUIController controller, ArtLibrary art)
    {
        var sounds = art.Sounds;
        foreach (var frameObject in controller.Players)
            if (frameObject?.GetComponent<PlayerAvatarController>() is { } frame)
                frame.PlayerLeftRoomAudio ??= sounds.PlayerLeft;
        // Seats or timers may be null or lack their controller, and such entries are passed over.
        // TimerTint is added only to a timer that has a Shape of its own.
        foreach (var timer in controller.PlayersTimers)
        {
            if (timer?.GetComponent<UpdatePlayerTimer>() is not { } countdown) continue;
            if (countdown.audioSources.Length == 0) countdown.audioSources = [sounds.TimerWarning];
            if (timer.GetComponent<Shape>() is not null) timer.AddComponent<TimerTint>();
        }
    }

    private static void DressResults(ScreenObject root, ArtLibrary art)
    {
        // The window is found by name, so renaming it, its rows, "Avatar" or "Trophy" in the
        // layout silently drops the matching decoration.
        if (root.FindDescendant("GameFinishWindow") is not { } window) return;
        for (var i = 0; i < 4; i++)
            if (window.FindDescendant("Row" + i) is { } row && row.Find("Avatar") is { } avatar && row.Find("AvatarRing") is null)
                Picture(row.CreateChild("AvatarRing").PlaceCentered(avatar.Position.X, avatar.Position.Y, avatar.Size.X * 1.22f, avatar.Size.Y * 1.22f), art.AvatarFrame);
        if (window.FindDescendant("Trophy") is { Parent: { } holder } trophy)
        {
            // Slowly turning golden rays behind the trophy, under the ribbon's title.
            var burst = holder.CreateChild("Sunburst").PlaceCentered(trophy.Position.X, trophy.Position.Y, trophy.Size.X * 1.9f, trophy.Size.Y * 1.9f);
            Picture(burst, art.Sunburst);
            // One loop turns the rays by a full 360 degrees, a quarter of the way giving 90, so
            // the end angle matches the start and the repeat shows no jump.
            burst.AddComponent<Animator>().AddState(new AnimationClip("turn", 12f, (o, b, t) => o.Rotation = b.Rotation + 360f * t, loop: true) { RestoreAtEnd = true });
            burst.AddComponent(new PlayOnShow { State = "turn" });
            // The rays were created after the title and trophy, so both must be raised again. The
            // trophy goes last and ends up in front.
            holder.Find("Title")?.BringToFront();
            trophy.BringToFront();
        }
    }

    private static void DressBars(ScreenObject root, ArtLibrary art)
    {
        if (root.FindDescendant("EmojiButton") is { } emoji)
        {
            // The old children are hidden before the icon is created; in the reverse order the
            // loop would hide the icon too.
            foreach (var c in emoji.Children) c.SetActive(false);
            Picture(emoji.CreateChild("EmojiIcon").PlaceCentered(0, 0, 76, 76), art.Emoji[0]).PreserveAspect = true;
        }
        if (root.FindDescendant("ChatButton") is { } chat && chat.GetComponentInChildren<Label>() is { } label)
        {
            // The icon sits left of the "CHAT" / "X" text.
            label.Object.Position += new Vector2(28, 0);
            Picture(chat.CreateChild("Icon").Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(64, 64), new Vector2(0, 0.5f)), art.ChatIcon);
        }
    }

    private static void DressSounds(ScreenObject root, GameGUIController controller, ArtLibrary art)
    {
        foreach (var bubble in controller.PlayersChatBubbles)
            if (bubble is not null && bubble.GetComponent<SoundOnShow>() is null)
                bubble.AddComponent(new SoundOnShow { Clip = art.Sounds.ChatPop, OffKey = StaticStrings.SoundsKey });
        // Pawns and dice make their own sounds; every other button clicks.
        var pending = new Stack<ScreenObject>([root]);
        // Visits the root and its descendants with an explicit stack instead of recursion. The
        // null pattern leaves buttons that already have a click sound untouched.
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            foreach (var c in o.Children) pending.Push(c);
            if (o.GetComponent<Button>() is { ClickSound: null } button
                && o.GetComponent<LudoPawnController>() is null && o.GetComponent<GameDiceController>() is null)
                button.ClickSound = art.Sounds.ButtonClick;
        }
    }

    private static void HideShape(ScreenObject o)
    {
        // Disables the Shape rather than removing it, so code that looks the component up still
        // finds it. An object without one is accepted.
        if (o.GetComponent<Shape>() is { } shape) shape.Enabled = false;
    }

    private static Picture Picture(ScreenObject o, Sprite sprite)
    {
        // Reuses an existing Picture so that repeated calls replace the sprite instead of stacking
        // components. The result is returned for further settings such as PreserveAspect.
        var picture = o.GetComponent<Picture>() ?? o.AddComponent<Picture>();
        picture.Sprite = sprite;
        return picture;
    }
}
