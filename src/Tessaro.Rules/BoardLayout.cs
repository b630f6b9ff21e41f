namespace Tessaro.Rules;

/// <summary>
/// The squares as the rules see them: one route of square numbers per seat (index 0 the start
/// square, the last the home square, the last six the seat's own home column) and which squares
/// are protected. Routes of different seats share the track's square numbers.
/// </summary>
public sealed class BoardLayout
{
    public const int TrackLength = 52;
    public const int PathLength = 57;

    public BoardLayout(int[][] paths, bool[] protectedSquares)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(protectedSquares);
        foreach (var path in paths)
        {
            if (path.Length < 7) throw new ArgumentException("a route needs its home column and home square", nameof(paths));
            foreach (var square in path)
                if (square < 0 || square >= protectedSquares.Length) throw new ArgumentException("a route names a square that does not exist", nameof(paths));
        }
        Paths = paths;
        Protected = protectedSquares;
    }

    public int[][] Paths { get; }

    public bool[] Protected { get; }

    public int Seats => Paths.Length;

    public int SquareCount => Protected.Length;

    /// <summary>
    /// The standard board: board position k starts on track square 13k and runs 51 track squares,
    /// five home-column squares and home. Protected: track squares 13k and 13k+8, and every home.
    /// </summary>
    public static BoardLayout Standard(IReadOnlyList<int> seatPositions)
    {
        var squares = TrackLength + 4 * 6;
        var protectedSquares = new bool[squares];
        for (var t = 0; t < TrackLength; t++) protectedSquares[t] = t % 13 == 0 || t % 13 == 8;
        for (var k = 0; k < 4; k++) protectedSquares[TrackLength + 6 * k + 5] = true;
        var paths = new int[seatPositions.Count][];
        for (var s = 0; s < seatPositions.Count; s++)
        {
            var k = seatPositions[s];
            if (k is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(seatPositions));
            var path = new int[PathLength];
            for (var i = 0; i <= 50; i++) path[i] = (13 * k + i) % TrackLength;
            for (var i = 0; i < 6; i++) path[51 + i] = TrackLength + 6 * k + i;
            paths[s] = path;
        }
        return new BoardLayout(paths, protectedSquares);
    }

    /// <summary>Board positions of the seats as every device lays them out: two seats sit on the diagonal.</summary>
    public static int[] StandardPositions(int seats) => seats == 2 ? [0, 2] : [.. Enumerable.Range(0, seats)];
}
