using Tessaro.Engine;

namespace Tessaro.Game.Board;

/// <summary>One square of the board: an invisible anchor that knows which pawns stand on it.</summary>
public sealed class LudoPathObjectController : Component
{
    public readonly List<LudoPawnController> pawns = [];
    public bool isProtectedPlace;

    protected override void Awake()
    {
        // Squares are anchors over the board art; their own pictures never show.
        if (Object.GetComponent<Picture>() is { } p) p.Enabled = false;
        if (Object.GetComponent<Shape>() is { } s) s.Enabled = false;
    }

    public void AddPawn(LudoPawnController pawn) => pawns.Add(pawn);

    public bool RemovePawn(LudoPawnController pawn) => pawns.Remove(pawn);
}
