/*
 * Assembles the board as a tree of screen objects and wires their components together. Build makes
 * the controller object first, because pawns and dice refer to it, then the squares, whose paths
 * the pawns need, then locks, pawns, effects and dice. Siblings made later are drawn on top, so
 * the order of creation also sets the layering. At the end the finished pawns and dice are handed
 * to the controller, and a BoardObjects with the created parts is returned. Arrays are indexed by
 * position 0 to 3 and, for pawns, by pawn 0 to 3.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Art;

namespace Tessaro.Game.Board;

/// <summary>
/// Builds the board under a given parent with its final pictures and sounds: the squares (invisible
/// anchors laid from the board geometry), the sixteen pawns at their yard spots, the four dice next
/// to the seat places and the board controller on "GameSpecific". Names are stable; the match tints
/// the pawn and die pictures by seat.
/// </summary>
public static class BoardBuilder
{
    /// <summary>
    /// Side of the square board in the parent's units; the cell size, and with it squares, pawns,
    /// locks and effects, is derived from it. The dice have measures of their own.
    /// </summary>
    public const float PanelSize = 1000f;
    public const string ControllerName = "GameSpecific";

    /// <summary>Die places relative to the parent's centre, by screen slot (clockwise from bottom-left).</summary>
    public static readonly Vector2[] DicePlaces = [new(-165, 705), new(-165, -705), new(165, -705), new(165, 705)];

    public const float DieSize = 130f;
    /// <summary>
    /// Length of the roll clip that Die adds to each die.
    /// </summary>
    public const float RollSeconds = 0.5f;

    /// <summary>
    /// Without a library the shared one is used. gameGui is only passed on to the controller and
    /// may be null.
    /// </summary>
    public static BoardObjects Build(GameEngine engine, ScreenObject parent, ScreenObject? gameGui, ArtLibrary? library = null)
    {
        var pictures = library ?? ArtLibrary.Shared;
        var sounds = pictures.Sounds;
        // Side of one square. Nearly all sizes below are fractions of it, so they follow a change
        // of panel or grid.
        var cell = PanelSize / BoardGeometry.GridSize;

        // A bare holder of zero size: it carries the controller and shows nothing. The dice
        // receive this object, the pawns the component on it.
        var specific = parent.CreateChild(ControllerName);
        specific.Size = Vector2.Zero;
        var controller = specific.AddComponent<LudoGameController>();

        var panel = parent.CreateChild("Board").PlaceCentered(0, 0, PanelSize, PanelSize);
        var art = panel.CreateChild("BoardArt").Stretch();
        art.AddComponent<Picture>().Sprite = pictures.Board;

        // Squares: the shared track, then each position's home column and home.
        var track = new LudoPathObjectController[BoardGeometry.TrackLength];
        // Each track square is created once, and the paths below refer to these same objects, so
        // pawns of different positions that meet on a square meet on one instance.
        for (var t = 0; t < track.Length; t++)
            track[t] = Square(panel, "Track" + t, BoardGeometry.TrackCell(t), cell, BoardGeometry.IsProtectedTrackSquare(t));
        // A path lists the squares one position walks, in order: steps 0 to 50 on the shared
        // track, 51 to 55 in its home column and 56 its home. The literals 50, 51 and 56 rest on a
        // column of five squares and have to change with the geometry's constants.
        var paths = new LudoPathObjectController[4][];
        for (var k = 0; k < 4; k++)
        {
            var path = new LudoPathObjectController[BoardGeometry.PathLength];
            for (var i = 0; i <= 50; i++) path[i] = track[BoardGeometry.TrackIndexOfPathStep(k, i)];
            for (var i = 0; i < BoardGeometry.HomeColumnLength; i++)
                path[51 + i] = Square(panel, $"HomeColumn{k}_{i}", BoardGeometry.HomeColumnCell(k, i), cell, false);
            // Home is marked as protected, while the home column squares are not.
            path[56] = Square(panel, "Home" + k, BoardGeometry.HomeCell(k), cell, true);
            paths[k] = path;
        }

        var locks = new ScreenObject[4];
        for (var k = 0; k < 4; k++)
        {
            // Index 2 is the middle of the five home column squares, so the lock sits halfway
            // along the column.
            var c = BoardGeometry.CellToPanel(BoardGeometry.HomeColumnCell(k, 2), PanelSize);
            var lockObject = panel.CreateChild("HomeLock" + k).PlaceCentered(c.X, c.Y, cell * 0.9f, cell * 0.9f);
            var padlock = lockObject.AddComponent<Picture>();
            padlock.Sprite = pictures.HomeLock;
            padlock.PreserveAspect = true;
            // Locks start hidden; they are returned as HomeLocks so that they can be switched on
            // later.
            lockObject.SetActive(false);
            locks[k] = lockObject;
        }

        // The pawn's foot stands on the square's centre; the figure rises above it.
        var figureWidth = cell * 0.92f;
        // Height follows from the width, so the picture keeps its proportions.
        var figureHeight = figureWidth * PawnArt.Height / PawnArt.Width;
        // Moves the figure so that its foot pivot falls on the pawn's centre. Since y grows
        // downwards, a pivot at 0.9 of the height would give a lift of -0.4 heights, which is
        // upwards.
        var lift = (0.5f - PawnArt.FootPivot.Y) * figureHeight;
        var pawns = new ScreenObject[4][];
        var tops = new ScreenObject[4][];
        var multiples = new ScreenObject[4][];
        var highlights = new ScreenObject[4][];
        var controllers = new LudoPawnController[4][];
        for (var k = 0; k < 4; k++)
        {
            pawns[k] = new ScreenObject[4];
            tops[k] = new ScreenObject[4];
            multiples[k] = new ScreenObject[4];
            highlights[k] = new ScreenObject[4];
            controllers[k] = new LudoPawnController[4];
            for (var j = 0; j < 4; j++)
            {
                // A pawn starts on its own yard spot, not on a square of its path.
                var spot = BoardGeometry.CellToPanel(BoardGeometry.YardCell(k, j), PanelSize);
                var pawnObject = panel.CreateChild($"Pawn{k}_{j}").PlaceCentered(spot.X, spot.Y, cell * 0.95f, cell * 0.95f);

                // Made before the figures, so it is drawn behind them.
                var highlight = pawnObject.CreateChild("highlight").PlaceCentered(0, 0, cell * 1.25f, cell * 1.25f);
                highlight.AddComponent<Picture>().Sprite = pictures.PawnHighlight;
                highlight.AddComponent<Animator>();
                highlight.AddComponent<PlayOnShow>();
                // The number key that moves this pawn, shown while it may move.
                var keyLabel = highlight.CreateChild("Key").Place(new Vector2(1, 0), new Vector2(0, 0), new Vector2(cell * 0.42f, cell * 0.42f), new Vector2(0.5f, 0.5f));
                // The key label is a child of the highlight, so it appears and disappears with it
                // and needs no switching of its own.
                var keyBack = keyLabel.AddComponent<Shape>();
                keyBack.Kind = ShapeKind.Ellipse;
                keyBack.Color = new Color(30, 22, 70, 230);
                keyBack.OutlineColor = Color.White;
                keyBack.OutlineWidth = cell * 0.03f;
                var keyText = keyLabel.CreateChild("Text").Stretch().AddComponent<Label>();
                // Pawn 0 shows 1. The label must stay in step with the key given to the shortcut
                // further down.
                keyText.Text = (j + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                keyText.FontSize = cell * 0.3f;
                keyText.Bold = true;
                keyText.Color = Color.White;
                // Switched off once its children are in place; this hides the key label too.
                highlight.SetActive(false);

                // Each pawn has two figures, the single one and one for several pawns standing
                // together. Only the single one starts visible.
                var top = Figure(pawnObject, "pawnTop", pictures.PawnBody, pictures.PawnGloss, figureWidth, figureHeight, lift, cell);
                // Lift grows by the same 1.1 as the size; otherwise the foot of the larger figure
                // would leave the centre of the square.
                var multiple = Figure(pawnObject, "pawnTopMultiple", pictures.PawnJointBody, pictures.PawnJointGloss,
                    figureWidth * 1.1f, figureHeight * 1.1f, lift * 1.1f, cell);
                multiple.SetActive(false);

                var button = pawnObject.AddComponent<Button>();
                // Adding j to Digit1 relies on the digit keys being consecutive in the enum. Pawn
                // j of all four positions gets the same key.
                pawnObject.AddComponent(new KeyShortcut { Keys = [Key.Digit1 + j], Group = "pawns" });
                // The fields are filled before the component is added, so its start-up code finds
                // them set. The four pawns of a position share one path array, so changing it for
                // one changes it for all. The step sounds are copied into a collection of the
                // pawn's own.
                var pawn = new LudoPawnController
                {
                    ludoController = controller,
                    path = paths[k],
                    index = j,
                    pawnTop = top,
                    pawnTopMultiple = multiple,
                    highlight = highlight,
                    sharedSquareSpread = cell * 0.45f,
                    sound = [.. sounds.PawnSteps],
                    killedPawnSound = sounds.Capture,
                    inHomeSound = sounds.InHome,
                };
                pawnObject.AddComponent(pawn);
                button.AddListener(pawn.MakeMove);

                pawns[k][j] = pawnObject;
                tops[k][j] = top;
                multiples[k][j] = multiple;
                highlights[k][j] = highlight;
                controllers[k][j] = pawn;
            }
        }

        // The capture puff and home burst, drawn over every pawn.
        for (var k = 0; k < 4; k++)
            for (var j = 0; j < 4; j++)
            {
                // Effects belong to the panel, not to the pawn, and get a loop of their own after
                // all pawns exist. Made inside the pawn loop, they would be covered by the pawns
                // that follow.
                var effect = panel.CreateChild($"Effect{k}_{j}").PlaceCentered(0, 0, cell * 2.2f, cell * 2.2f);
                effect.AddComponent<Picture>();
                effect.AddComponent<Animator>().AddState(PawnEffects.BurstClip());
                effect.SetActive(false);
                // Each pawn keeps its own effect object, so two bursts can show at once. The
                // picture has no sprite yet; the component holds one for a capture and one for
                // home.
                pawns[k][j].AddComponent(new PawnEffects { Effect = effect, CaptureSprite = pictures.Poof, HomeSprite = pictures.HomeBurst });
            }

        // The dice hang beside the board rather than in it, because their places lie outside the
        // panel: 705 from the centre against a half side of 500.
        var diceRoot = parent.CreateChild("Dice").Stretch();
        var dice = new ScreenObject[4];
        var backgrounds = new ScreenObject[4];
        for (var k = 0; k < 4; k++)
            (dice[k], backgrounds[k]) = Die(diceRoot, k, specific, pictures);

        // Wired last, when the arrays are complete; until here the controller has no pawns or
        // dice. Pawns1 to Pawns4 stand for positions 0 to 3.
        controller.dice = dice;
        controller.GameGui = gameGui;
        controller.Pawns1 = controllers[0];
        controller.Pawns2 = controllers[1];
        controller.Pawns3 = controllers[2];
        controller.Pawns4 = controllers[3];
        controller.gameBoard = panel;
        controller.gameBoardScaler = parent;

        return new BoardObjects
        {
            Panel = panel,
            BoardArt = art,
            Controller = controller,
            Track = track,
            Paths = paths,
            Pawns = pawns,
            PawnTops = tops,
            PawnTopsMultiple = multiples,
            Highlights = highlights,
            Dice = dice,
            DiceBackgrounds = backgrounds,
            HomeLocks = locks,
            CellSize = cell,
        };
    }

    /// <summary>
    /// Makes one square as an anchor without a picture, placed by converting the grid cell to panel
    /// units. The visible squares are part of the board picture.
    /// </summary>
    private static LudoPathObjectController Square(ScreenObject panel, string name, Vector2 cellPosition, float cell, bool protectedPlace)
    {
        var c = BoardGeometry.CellToPanel(cellPosition, PanelSize);
        var o = panel.CreateChild(name).PlaceCentered(c.X, c.Y, cell, cell);
        var square = o.AddComponent<LudoPathObjectController>();
        square.isProtectedPlace = protectedPlace;
        return square;
    }

    /// <summary>
    /// Builds a figure whose gloss is a separate child over the body, so the body can be tinted
    /// without colouring the shine, and both hop together.
    /// </summary>
    private static ScreenObject Figure(ScreenObject pawn, string name, Sprite body, Sprite gloss, float w, float h, float lift, float cell)
    {
        var figure = pawn.CreateChild(name).PlaceCentered(0, lift, w, h);
        figure.AddComponent<Picture>().Sprite = body;
        figure.CreateChild("Gloss").Stretch().AddComponent<Picture>().Sprite = gloss;
        // Receives the real cell size so that one hop spans exactly one square. It must sit on a
        // direct child of the pawn, since it reads its parent's movement.
        figure.AddComponent(new StepHop { CellSize = cell });
        return figure;
    }

    /// <summary>
    /// Builds the die for a screen slot with its layers from back to front, and returns the die and
    /// its background. Slot 0, at the bottom left, is the player's own.
    /// </summary>
    private static (ScreenObject Die, ScreenObject Background) Die(ScreenObject diceRoot, int slot, ScreenObject controllerObject, ArtLibrary pictures)
    {
        var place = DicePlaces[slot];
        var die = diceRoot.CreateChild("Dice" + slot).PlaceCentered(place.X, place.Y, DieSize, DieSize);

        // Negative insets make the background reach 14 units past the die on each side, 158 in
        // all.
        var background = die.CreateChild("diceBackground").Stretch(-14, -14, -14, -14);
        background.AddComponent<Picture>().Sprite = pictures.DiceBackground;

        var face = die.CreateChild("diceValueObject").Stretch();
        // Shows the sixth face before the first throw, so the library must hold at least six.
        face.AddComponent<Picture>().Sprite = pictures.DiceFaces[5];
        // The face lands with a little pop.
        face.AddComponent<Animator>();
        face.AddComponent(new PlayOnShow { State = "pop" });

        var anim = die.CreateChild("diceAnim").Stretch();
        var animator = anim.AddComponent<Animator>();
        // Each frame is worked out from the base pose b, so nothing adds up from frame to frame or
        // from roll to roll.
        animator.AddState(new AnimationClip(GameDiceController.RollState, RollSeconds,
            (o, b, t) =>
            {
                // 720 degrees are two full turns, so the die ends upright.
                o.Rotation = b.Rotation + 720f * t;
                // The sine goes through three half waves: scale 1.15 at t = 1/6, 0.85 at 1/2, 1.15
                // at 5/6, and back to 1 at the end, so the roll stops without a jump in size.
                var bounce = 1f + 0.15f * MathF.Sin(t * MathF.PI * 3);
                o.Scale = b.Scale * bounce;
            }) { RestoreAtEnd = true });
        var finish = anim.AddComponent<DiceController2>();
        finish.mainDice = die;
        anim.AddComponent<Picture>().Sprite = pictures.DiceRollFrames[0];
        anim.AddComponent<RollFlipbook>().Frames = pictures.DiceRollFrames;
        // The rolling layer stays hidden until a throw; the face is what shows at rest.
        anim.SetActive(false);

        // Slots 1 and 2 are at the top of the screen. Their arrow goes below the die, at 110, and
        // is turned to point up at it; the bottom slots have it above, at -110, pointing down.
        var pointsUp = slot is 1 or 2;
        var arrow = die.CreateChild("arrowObject").PlaceCentered(0, pointsUp ? 110 : -110, 60, 50);
        var pointer = arrow.CreateChild("Pointer").PlaceCentered(0, 0, 76, 89);
        pointer.Rotation = pointsUp ? 180 : 0;
        pointer.AddComponent<Picture>().Sprite = pictures.DiceArrow;
        pointer.AddComponent<Bob>();
        arrow.SetActive(false);

        // Lies exactly over the tile, not as a dark frame around it.
        var dim = die.CreateChild("notInteractable").Stretch(-6, -6, -6, -6);
        // A translucent layer made after the face and the roll, so it darkens both.
        var dimShape = dim.AddComponent<Shape>();
        dimShape.Kind = ShapeKind.RoundedRectangle;
        dimShape.CornerRadius = 32;
        dimShape.Color = new Color(12, 10, 34, 120);

        var button = die.AddComponent<Button>();
        // Space or Return throws the player's own die when it may be thrown.
        if (slot == 0) die.AddComponent(new KeyShortcut { Keys = [Key.Space, Key.Enter] });
        // Created after the layers because it refers to them. As with the pawns, its fields are
        // set before it is added to the die.
        var controller = new GameDiceController
        {
            isMyDice = slot == 0,
            LudoController = controllerObject,
            diceValueObject = face,
            diceAnim = anim,
            arrowObject = arrow,
            notInteractable = dim,
            diceValueSprites = [.. pictures.DiceFaces],
            rollSound = pictures.Sounds.DiceRoll,
        };
        die.AddComponent(controller);
        // Pressing the die calls RollDice on its own controller.
        button.AddListener(controller.RollDice);
        return (die, background);
    }
}
