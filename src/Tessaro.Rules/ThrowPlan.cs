namespace Tessaro.Rules;

/// <summary>The answer to a throw: its kind, the movable pawns, and the pawn to move when the rules or the bot decide it.</summary>
public sealed record ThrowPlan(ThrowKind Kind, IReadOnlyList<PawnRef> Movable, PawnRef? Pawn);
