using System.Numerics;

namespace Tessaro.Game.Art;

/// <summary>
/// The standard cross-shaped 15x15 board in grid cells (column, row; row 0 at the top). Board position
/// k = 0..3 runs clockwise from the bottom-left yard; pawns move clockwise. Position k starts on track
/// square 13k and its path is track 13k .. 13k+50 (mod 52), then five home-column cells and the home
/// square: 57 squares. Protected: track squares 13k and 13k+8, and every home square.
/// Both the square anchors and the board art are laid out from these cells, so they always agree.
/// </summary>
public static class BoardGeometry
{
    public const int GridSize = 15;
    public const int TrackLength = 52;
    public const int PathLength = 57;
    public const int HomeColumnLength = 5;

    // The first quarter of the track, from position 0's start square.
    private static readonly Vector2[] Quarter =
    [
        new(6, 13), new(6, 12), new(6, 11), new(6, 10), new(6, 9),
        new(5, 8), new(4, 8), new(3, 8), new(2, 8), new(1, 8), new(0, 8),
        new(0, 7), new(0, 6),
    ];

    private static readonly Vector2[] HomeColumn0 = [new(7, 13), new(7, 12), new(7, 11), new(7, 10), new(7, 9)];
    private static readonly Vector2 Home0 = new(7, 8);
    private static readonly Vector2[] Yard0 = [new(1.5f, 10.5f), new(3.5f, 10.5f), new(1.5f, 12.5f), new(3.5f, 12.5f)];

    /// <summary>Turns a cell a quarter turn clockwise (on screen) around the board centre, k times.</summary>
    public static Vector2 Rotate(Vector2 cell, int quarterTurns)
    {
        var d = cell - new Vector2(7, 7);
        for (var i = 0; i < ((quarterTurns % 4) + 4) % 4; i++) d = new Vector2(-d.Y, d.X);
        return new Vector2(7, 7) + d;
    }

    /// <summary>The cell of track square t (0..51).</summary>
    public static Vector2 TrackCell(int t)
    {
        t = ((t % TrackLength) + TrackLength) % TrackLength;
        return Rotate(Quarter[t % 13], t / 13);
    }

    public static int StartSquare(int position) => 13 * position;

    public static bool IsProtectedTrackSquare(int t) => t % 13 == 0 || t % 13 == 8;

    /// <summary>The home column cell i (0..4) of a board position.</summary>
    public static Vector2 HomeColumnCell(int position, int i) => Rotate(HomeColumn0[i], position);

    public static Vector2 HomeCell(int position) => Rotate(Home0, position);

    /// <summary>The four yard spots of a board position.</summary>
    public static Vector2 YardCell(int position, int pawn) => Rotate(Yard0[pawn], position);

    /// <summary>
    /// Track square index of path step i for a position, or -1 for home-column and home steps.
    /// </summary>
    public static int TrackIndexOfPathStep(int position, int i) => i <= 50 ? (13 * position + i) % TrackLength : -1;

    /// <summary>The cells of a position's path, index 0 = start square, 56 = home.</summary>
    public static Vector2[] PathCells(int position)
    {
        var cells = new Vector2[PathLength];
        for (var i = 0; i <= 50; i++) cells[i] = TrackCell(13 * position + i);
        for (var i = 0; i < HomeColumnLength; i++) cells[51 + i] = HomeColumnCell(position, i);
        cells[56] = HomeCell(position);
        return cells;
    }

    /// <summary>Centre of a cell in board-panel units, relative to the panel's centre (y down).</summary>
    public static Vector2 CellToPanel(Vector2 cell, float panelSize)
    {
        var c = panelSize / GridSize;
        return new Vector2((cell.X + 0.5f) * c - panelSize / 2, (cell.Y + 0.5f) * c - panelSize / 2);
    }
}
