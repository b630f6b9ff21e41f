namespace Tessaro.Engine.Raylib;

/// <summary>No window could be opened (no display server, no OpenGL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
