using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

/// <summary>A bare component to own timers, routines and tweens in tests.</summary>
internal sealed class Probe : Component
{
}
