using System.Numerics;

namespace Tessaro.Engine;

public sealed class EngineOptions
{
    /// <summary>The reference canvas; the window letterboxes it.</summary>
    public Vector2 CanvasSize { get; set; } = new(1080, 1920);

    /// <summary>Folder for preferences and the credential store. Null keeps them in memory only.</summary>
    public string? ConfigDir { get; set; }

    /// <summary>Folder for larger data (screenshots, caches).</summary>
    public string? DataDir { get; set; }

    /// <summary>Seed of <see cref="GameEngine.Random"/>; null draws one.</summary>
    public int? Seed { get; set; }

    /// <summary>Exceptions in game code are rethrown instead of logged (tests want to see them).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>
    /// Seconds without any input after which decorative animations (a pulsing button, drifting
    /// circles) come to rest, so that a screen where nothing happens stops drawing.
    /// </summary>
    public float DecorationRestSeconds { get; set; } = 6f;

    /// <summary>Shared with other engines to look up each component type's hooks once; null gives the engine its own.</summary>
    public HookTable? Hooks { get; set; }

    /// <summary>Echo log lines to standard error.</summary>
    public bool LogToConsole { get; set; }
}
