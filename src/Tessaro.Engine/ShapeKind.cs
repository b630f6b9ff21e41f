namespace Tessaro.Engine;

public enum ShapeKind
{
    Rectangle,
    RoundedRectangle,
    /// <summary>An ellipse filling the rectangle.</summary>
    Ellipse,
    /// <summary>A ring of <c>Thickness</c> inside the rectangle; with <c>FillAmount</c> &lt; 1 an arc clockwise from twelve.</summary>
    Ring,
    /// <summary>A triangle pointing up, filling the rectangle.</summary>
    Triangle,
}
