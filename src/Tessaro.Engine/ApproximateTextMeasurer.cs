using System.Numerics;

namespace Tessaro.Engine;

/// <summary>Used where no font is loaded (headless): about half an em per character.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.52f, fontSize * 1.2f);
}
