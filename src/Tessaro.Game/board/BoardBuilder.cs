using System.Numerics;
using Tessaro.Engine;
using Tessaro.Game.Art;

namespace Tessaro.Game.Board;

/// <summary>
/// Builds the board under a given parent: the squares (invisible anchors laid from the board
/// geometry), the sixteen pawns at their yard spots, the four dice next to the seat places and the
/// board controller on "GameSpecific". Visuals are plain shapes with stable names; pictures are
/// put on them by the art.
/// </summary>
public static class BoardBuilder
{
    public const float PanelSize = 1000f;
    public const string ControllerName = "GameSpecific";

    /// <summary>Die places relative to the parent's centre, by screen slot (clockwise from bottom-left).</summary>
    public static readonly Vector2[] DicePlaces = [new(-165, 705), new(-165, -705), new(165, -705), new(165, 705)];

    public const float DieSize = 130f;
    public const float RollSeconds = 0.5f;

    private static readonly IReadOnlyList<Color> PositionColors = ArtPalette.SeatColors;

    public static BoardObjects Build(GameEngine engine, ScreenObject parent, ScreenObject? gameGui)
    {
        var cell = PanelSize / BoardGeometry.GridSize;

        var specific = parent.CreateChild(ControllerName);
        specific.Size = Vector2.Zero;
        var controller = specific.AddComponent<LudoGameController>();

        var panel = parent.CreateChild("Board").PlaceCentered(0, 0, PanelSize, PanelSize);
        var art = panel.CreateChild("BoardArt").Stretch();
        BuildPlaceholderArt(art, cell);

        // Squares: the shared track, then each position's home column and home.
        var track = new LudoPathObjectController[BoardGeometry.TrackLength];
        for (var t = 0; t < track.Length; t++)
            track[t] = Square(panel, "Track" + t, BoardGeometry.TrackCell(t), cell, BoardGeometry.IsProtectedTrackSquare(t));
        var paths = new LudoPathObjectController[4][];
        for (var k = 0; k < 4; k++)
        {
            var path = new LudoPathObjectController[BoardGeometry.PathLength];
            for (var i = 0; i <= 50; i++) path[i] = track[BoardGeometry.TrackIndexOfPathStep(k, i)];
            for (var i = 0; i < BoardGeometry.HomeColumnLength; i++)
                path[51 + i] = Square(panel, $"HomeColumn{k}_{i}", BoardGeometry.HomeColumnCell(k, i), cell, false);
            path[56] = Square(panel, "Home" + k, BoardGeometry.HomeCell(k), cell, true);
            paths[k] = path;
        }

        var locks = new ScreenObject[4];
        for (var k = 0; k < 4; k++)
        {
            var c = BoardGeometry.CellToPanel(BoardGeometry.HomeColumnCell(k, 2), PanelSize);
            var lockObject = panel.CreateChild("HomeLock" + k).PlaceCentered(c.X, c.Y, cell * 0.9f, cell * 0.9f);
            var s = lockObject.AddComponent<Shape>();
            s.Kind = ShapeKind.RoundedRectangle;
            s.CornerRadius = cell * 0.2f;
            s.Color = new Color(60, 60, 70, 220);
            lockObject.SetActive(false);
            locks[k] = lockObject;
        }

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
                var spot = BoardGeometry.CellToPanel(BoardGeometry.YardCell(k, j), PanelSize);
                var pawnObject = panel.CreateChild($"Pawn{k}_{j}").PlaceCentered(spot.X, spot.Y, cell * 0.95f, cell * 0.95f);

                var highlight = pawnObject.CreateChild("highlight").PlaceCentered(0, 0, cell * 1.25f, cell * 1.25f);
                var ring = highlight.AddComponent<Shape>();
                ring.Kind = ShapeKind.Ring;
                ring.Thickness = cell * 0.12f;
                ring.Color = Color.White;
                // The number key that moves this pawn, shown while it may move.
                var keyLabel = highlight.CreateChild("Key").Place(new Vector2(1, 0), new Vector2(0, 0), new Vector2(cell * 0.42f, cell * 0.42f), new Vector2(0.5f, 0.5f));
                var keyBack = keyLabel.AddComponent<Shape>();
                keyBack.Kind = ShapeKind.Ellipse;
                keyBack.Color = new Color(30, 22, 70, 230);
                keyBack.OutlineColor = Color.White;
                keyBack.OutlineWidth = cell * 0.03f;
                var keyText = keyLabel.CreateChild("Text").Stretch().AddComponent<Label>();
                keyText.Text = (j + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                keyText.FontSize = cell * 0.3f;
                keyText.Bold = true;
                keyText.Color = Color.White;
                highlight.SetActive(false);

                var top = pawnObject.CreateChild("pawnTop").PlaceCentered(0, 0, cell * 0.8f, cell * 0.8f);
                var body = top.AddComponent<Shape>();
                body.Kind = ShapeKind.Ellipse;
                body.Color = PositionColors[k];
                body.OutlineColor = Color.White;
                body.OutlineWidth = cell * 0.08f;

                var multiple = pawnObject.CreateChild("pawnTopMultiple").PlaceCentered(0, 0, cell * 0.9f, cell * 0.9f);
                var pair = multiple.AddComponent<Shape>();
                pair.Kind = ShapeKind.RoundedRectangle;
                pair.CornerRadius = cell * 0.3f;
                pair.Color = PositionColors[k];
                pair.OutlineColor = Color.White;
                pair.OutlineWidth = cell * 0.1f;
                multiple.SetActive(false);

                var button = pawnObject.AddComponent<Button>();
                pawnObject.AddComponent(new KeyShortcut { Keys = [Key.Digit1 + j], Group = "pawns" });
                var pawn = new LudoPawnController
                {
                    ludoController = controller,
                    path = paths[k],
                    index = j,
                    pawnTop = top,
                    pawnTopMultiple = multiple,
                    highlight = highlight,
                    sharedSquareSpread = cell * 0.45f,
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

        var diceRoot = parent.CreateChild("Dice").Stretch();
        var dice = new ScreenObject[4];
        var backgrounds = new ScreenObject[4];
        for (var k = 0; k < 4; k++)
            (dice[k], backgrounds[k]) = Die(diceRoot, k, specific);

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

    private static LudoPathObjectController Square(ScreenObject panel, string name, Vector2 cellPosition, float cell, bool protectedPlace)
    {
        var c = BoardGeometry.CellToPanel(cellPosition, PanelSize);
        var o = panel.CreateChild(name).PlaceCentered(c.X, c.Y, cell, cell);
        var square = o.AddComponent<LudoPathObjectController>();
        square.isProtectedPlace = protectedPlace;
        return square;
    }

    private static (ScreenObject Die, ScreenObject Background) Die(ScreenObject diceRoot, int slot, ScreenObject controllerObject)
    {
        var place = DicePlaces[slot];
        var die = diceRoot.CreateChild("Dice" + slot).PlaceCentered(place.X, place.Y, DieSize, DieSize);

        var background = die.CreateChild("diceBackground").Stretch(-14, -14, -14, -14);
        var bg = background.AddComponent<Shape>();
        bg.Kind = ShapeKind.RoundedRectangle;
        bg.CornerRadius = 30;
        bg.Color = PositionColors[slot];

        var face = die.CreateChild("diceValueObject").Stretch();
        face.AddComponent<Picture>();
        var faceShape = face.AddComponent<Shape>();
        faceShape.Kind = ShapeKind.RoundedRectangle;
        faceShape.CornerRadius = 22;
        faceShape.Color = Color.White;
        var pips = face.CreateChild("Value").Stretch();
        var pipsLabel = pips.AddComponent<Label>();
        pipsLabel.FontSize = 72;
        pipsLabel.Bold = true;
        pipsLabel.Color = new Color(30, 30, 40);
        pipsLabel.Text = "6";

        var anim = die.CreateChild("diceAnim").Stretch();
        var animShape = anim.AddComponent<Shape>();
        animShape.Kind = ShapeKind.RoundedRectangle;
        animShape.CornerRadius = 22;
        animShape.Color = new Color(235, 235, 245);
        var animator = anim.AddComponent<Animator>();
        animator.AddState(new AnimationClip(GameDiceController.RollState, RollSeconds,
            (o, b, t) =>
            {
                o.Rotation = b.Rotation + 720f * t;
                var bounce = 1f + 0.15f * MathF.Sin(t * MathF.PI * 3);
                o.Scale = b.Scale * bounce;
            }) { RestoreAtEnd = true });
        var finish = anim.AddComponent<DiceController2>();
        finish.mainDice = die;
        anim.SetActive(false);

        var arrow = die.CreateChild("arrowObject").PlaceCentered(0, slot is 1 or 2 ? 110 : -110, 60, 50);
        var arrowShape = arrow.AddComponent<Shape>();
        arrowShape.Kind = ShapeKind.Triangle;
        arrowShape.Color = Color.White;
        arrow.SetActive(false);

        var dim = die.CreateChild("notInteractable").Stretch(-14, -14, -14, -14);
        var dimShape = dim.AddComponent<Shape>();
        dimShape.Kind = ShapeKind.RoundedRectangle;
        dimShape.CornerRadius = 30;
        dimShape.Color = new Color(0, 0, 0, 120);

        var button = die.AddComponent<Button>();
        // Space or Return throws the player's own die when it may be thrown.
        if (slot == 0) die.AddComponent(new KeyShortcut { Keys = [Key.Space, Key.Enter] });
        var controller = new GameDiceController
        {
            isMyDice = slot == 0,
            LudoController = controllerObject,
            diceValueObject = face,
            diceAnim = anim,
            arrowObject = arrow,
            notInteractable = dim,
        };
        die.AddComponent(controller);
        button.AddListener(controller.RollDice);
        controller.FaceChanged += v => pipsLabel.Text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (die, background);
    }

    private static void BuildPlaceholderArt(ScreenObject art, float cell)
    {
        var board = art.AddComponent<Shape>();
        board.Kind = ShapeKind.RoundedRectangle;
        board.CornerRadius = 24;
        board.Color = new Color(250, 246, 236);
        for (var k = 0; k < 4; k++)
        {
            // Yard k: the 6x6 corner block around its four yard spots.
            var centre = (BoardGeometry.YardCell(k, 0) + BoardGeometry.YardCell(k, 3)) / 2;
            var c = BoardGeometry.CellToPanel(centre, PanelSize);
            var yard = art.CreateChild("Yard" + k).PlaceCentered(c.X, c.Y, cell * 6, cell * 6);
            var s = yard.AddComponent<Shape>();
            s.Kind = ShapeKind.RoundedRectangle;
            s.CornerRadius = 20;
            s.Color = PositionColors[k];
        }
    }
}
