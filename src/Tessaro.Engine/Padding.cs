/*
 * Four edge distances compared by value; All(8) sets each to 8.
 */
namespace Tessaro.Engine;

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}
