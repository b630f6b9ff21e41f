/*
 * Finds the first active, enabled component that handles pointers, or null when there is none.
 */
namespace Tessaro.Engine;

internal static class ScreenObjectInput
{
    public static IPointerHandler? GetComponentsHandler(this ScreenObject o)
    {
        foreach (var c in o.Components)
            if (c is IPointerHandler h && c.IsActiveAndEnabled) return h;
        return null;
    }
}
