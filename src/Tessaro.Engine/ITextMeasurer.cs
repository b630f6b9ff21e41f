using System.Numerics;

namespace Tessaro.Engine;

public interface ITextMeasurer
{
    /// <summary>Size of one line of text at a font size, in canvas units.</summary>
    Vector2 Measure(string text, float fontSize);
}
