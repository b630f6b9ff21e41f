namespace Tessaro.Engine;

/// <summary>How a partly filled picture or shape shows its <c>FillAmount</c>.</summary>
public enum FillMethod
{
    None,
    /// <summary>Clockwise from twelve o'clock.</summary>
    Radial,
    Horizontal,
    Vertical,
}
