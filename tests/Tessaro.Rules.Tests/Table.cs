namespace Tessaro.Rules.Tests;

/// <summary>A four-seat standard board (seat k at board position k) to set up by hand.</summary>
public sealed class Table(RuleVariant variant = RuleVariant.Classic)
{
    public BoardState Board { get; } = new(BoardLayout.Standard([0, 1, 2, 3]), variant);

    public static PawnRef P(int seat, int pawn) => new(seat, pawn);

    /// <summary>Puts the pawn on its route index.</summary>
    public PawnRef Stand(int seat, int pawn, int pathIndex)
    {
        Board.Place(P(seat, pawn), pathIndex);
        return P(seat, pawn);
    }

    /// <summary>Puts the pawn on a track square (0..51, counted from seat 0's start).</summary>
    public PawnRef OnTrack(int seat, int pawn, int track) => Stand(seat, pawn, ((track - 13 * seat) % 52 + 52) % 52);

    public (PawnRef Main, PawnRef Partner) Joint(int seat, int a, int b, int track)
    {
        var main = OnTrack(seat, a, track);
        var partner = OnTrack(seat, b, track);
        Board.Join(main, partner);
        return (main, partner);
    }
}
