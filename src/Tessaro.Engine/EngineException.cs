/*
 * Wraps a game-code exception, kept as InnerException, when GameEngine.ReportException rethrows.
 */
namespace Tessaro.Engine;

public sealed class EngineException(string message, Exception inner) : Exception(message, inner);
