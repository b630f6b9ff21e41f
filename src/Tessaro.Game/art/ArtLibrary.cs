using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>
/// Every generated picture and sound, each built once per process on first use. Built pictures and
/// sounds are never changed afterwards, so all clients in a process share them.
/// </summary>
public sealed class ArtLibrary
{
    private readonly Lazy<Sprite> _board = new(BoardArt.Create);
    private readonly Lazy<Sprite> _pawnBody = new(PawnArt.CreateBody);
    private readonly Lazy<Sprite> _pawnGloss = new(PawnArt.CreateGloss);
    private readonly Lazy<Sprite> _jointBody = new(PawnArt.CreateJointBody);
    private readonly Lazy<Sprite> _jointGloss = new(PawnArt.CreateJointGloss);
    private readonly Lazy<Sprite> _pawnHighlight = new(PawnArt.CreateHighlight);
    private readonly Lazy<Sprite[]> _bakedPawns = new(() => Enum.GetValues<SeatColor>().Select(c => PawnArt.CreateBaked(c)).ToArray());
    private readonly Lazy<Sprite[]> _diceFaces = new(() => Enumerable.Range(1, 6).Select(DiceArt.CreateFace).ToArray());
    private readonly Lazy<Sprite[]> _diceRoll = new(() => Enumerable.Range(0, DiceArt.RollFrameCount).Select(DiceArt.CreateRollFrame).ToArray());
    private readonly Lazy<Sprite> _diceArrow = new(DiceArt.CreateArrow);
    private readonly Lazy<Sprite> _diceDim = new(DiceArt.CreateDimOverlay);
    private readonly Lazy<Sprite> _diceBackground = new(DiceArt.CreateBackground);
    private readonly Lazy<Sprite[]> _avatars = new(() => Enumerable.Range(0, AvatarArt.Count).Select(AvatarArt.Create).ToArray());
    private readonly Lazy<Sprite> _avatarFrame = new(AvatarArt.CreateFrame);

    /// <summary>The one library of the process.</summary>
    public static ArtLibrary Shared { get; } = new();

    public Sprite Board => _board.Value;
    public Sprite PawnBody => _pawnBody.Value;
    public Sprite PawnGloss => _pawnGloss.Value;
    public Sprite PawnJointBody => _jointBody.Value;
    public Sprite PawnJointGloss => _jointGloss.Value;
    public Sprite PawnHighlight => _pawnHighlight.Value;
    public Sprite BakedPawn(SeatColor c) => _bakedPawns.Value[(int)c];

    /// <summary>Index value − 1.</summary>
    public IReadOnlyList<Sprite> DiceFaces => _diceFaces.Value;
    public IReadOnlyList<Sprite> DiceRollFrames => _diceRoll.Value;
    public Sprite DiceArrow => _diceArrow.Value;
    public Sprite DiceDim => _diceDim.Value;
    public Sprite DiceBackground => _diceBackground.Value;

    /// <summary>The avatar set; a stored avatar index selects one. The last entry is the plain guest picture.</summary>
    public IReadOnlyList<Sprite> Avatars => _avatars.Value;
    public Sprite AvatarFrame => _avatarFrame.Value;

    /// <summary>Every picture, for warming the cache and for looking at the art.</summary>
    public IEnumerable<Sprite> AllSprites()
    {
        yield return Board;
        yield return PawnBody;
        yield return PawnGloss;
        yield return PawnJointBody;
        yield return PawnJointGloss;
        yield return PawnHighlight;
        foreach (var c in Enum.GetValues<SeatColor>()) yield return BakedPawn(c);
        foreach (var s in DiceFaces) yield return s;
        foreach (var s in DiceRollFrames) yield return s;
        yield return DiceArrow;
        yield return DiceDim;
        yield return DiceBackground;
        foreach (var s in Avatars) yield return s;
        yield return AvatarFrame;
    }
}
