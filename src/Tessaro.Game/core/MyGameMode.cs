namespace Tessaro.Game.Core;

/// <summary>Rule variant of a match.</summary>
public enum MyGameMode
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}
