namespace Tessaro.Game.Core;

/// <summary>Per-client settings that a build or the command line may change; defaults are the built-in values.</summary>
public sealed class GameSettings
{
    /// <summary>The hidden nickname that adds coins instead of renaming; empty disables it.</summary>
    public string AddCoinsText { get; set; } = StaticStrings.addCoinsHackString;

    /// <summary>The store page the rate button opens.</summary>
    public string StoreLink { get; set; } = StaticStrings.StoreLink;
}
