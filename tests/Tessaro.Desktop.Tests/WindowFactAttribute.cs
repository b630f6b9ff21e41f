namespace Tessaro.Desktop.Tests;

/// <summary>A test that opens a real window; skipped with the reason where no display can exist (never on CI).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayServer.SkipReason() is { } reason) Skip = reason;
    }
}
