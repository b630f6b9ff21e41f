namespace Tessaro.Desktop.Tests;

/// <summary>A test that drives a real window with synthetic input on a virtual screen of its own.</summary>
public sealed class InputFactAttribute : FactAttribute
{
    public InputFactAttribute()
    {
        if (VirtualScreen.SkipReason() is { } reason) Skip = reason;
    }
}
