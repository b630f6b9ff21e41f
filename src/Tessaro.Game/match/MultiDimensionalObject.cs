using Tessaro.Engine;

namespace Tessaro.Game.Match;

/// <summary>An array of screen objects, so the scene can hand over an array of arrays (pawns per slot).</summary>
public sealed class MultiDimensionalObject
{
    public MultiDimensionalObject(ScreenObject[] objects) => objectsArray = objects;

    public ScreenObject[] objectsArray;
}
