using System.Numerics;

namespace Tessaro.Engine;

/// <summary>What a back end draws. Rectangles are in the object's own space; the matrix takes them to the canvas.</summary>
public interface IRenderer
{
    void PushClip(RectF canvasRect);
    void PopClip();
    void DrawShape(Shape shape, in Matrix3x2 world, RectF local, float alpha);
    void DrawPicture(Picture picture, in Matrix3x2 world, RectF local, float alpha);
    void DrawLabel(Label label, in Matrix3x2 world, RectF local, float alpha);
}
