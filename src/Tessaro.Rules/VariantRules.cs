namespace Tessaro.Rules;

/// <summary>What each variant changes.</summary>
public static class VariantRules
{
    /// <summary>Two pawns of one seat on a plain square lock into a joint.</summary>
    public static bool JointsForm(RuleVariant variant) => variant == RuleVariant.Master;

    /// <summary>A seat enters its home column only after its first capture.</summary>
    public static bool HomeNeedsCapture(RuleVariant variant) => variant is RuleVariant.Master or RuleVariant.Quick;

    /// <summary>Pawns a seat brings home to finish.</summary>
    public static int PawnsToFinish(RuleVariant variant) => variant == RuleVariant.Quick ? 1 : 4;
}
