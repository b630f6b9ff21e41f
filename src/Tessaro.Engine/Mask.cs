namespace Tessaro.Engine;

/// <summary>Clips everything below its object to the object's rectangle (drawing and pointer hits).</summary>
public sealed class Mask : Component
{
}
