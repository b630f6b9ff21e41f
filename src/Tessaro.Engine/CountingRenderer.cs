/*
 * Stands in for a drawing back end by tallying draw calls by kind and ignoring clips. Counts and
 * texts add up across frames until Reset clears them.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>Draws nothing; counts calls (headless drawing cost, tests).</summary>
public sealed class CountingRenderer : IRenderer
{
    public int Shapes { get; private set; }
    public int Pictures { get; private set; }
    public int Labels { get; private set; }
    public List<string> Texts { get; } = [];

    public void Reset()
    {
        Shapes = Pictures = Labels = 0;
        Texts.Clear();
    }

    public void PushClip(RectF canvasRect) { }
    public void PopClip() { }
    public void DrawShape(Shape shape, in Matrix3x2 world, RectF local, float alpha) => Shapes++;
    public void DrawPicture(Picture picture, in Matrix3x2 world, RectF local, float alpha) => Pictures++;

    public void DrawLabel(Label label, in Matrix3x2 world, RectF local, float alpha)
    {
        Labels++;
        // Texts stops growing at 5000 entries while Labels goes on counting, so the two can differ
        // in a long run.
        if (Texts.Count < 5000) Texts.Add(label.Text);
    }
}
