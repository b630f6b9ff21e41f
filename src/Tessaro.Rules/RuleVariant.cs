namespace Tessaro.Rules;

/// <summary>The rule variant of a match (same numbers as the game's mode).</summary>
public enum RuleVariant
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}
