using System.Numerics;

namespace Tessaro.Engine.Raylib;

/// <summary>Measures with the same font the window draws with, so layouts match what is shown.</summary>
public sealed class RaylibTextMeasurer(FontSet fonts) : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => fonts.Measure(text ?? "", fontSize);
}
