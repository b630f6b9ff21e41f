/*
 * Names three text positions, with Start as the default value.
 */
namespace Tessaro.Engine;

public enum TextAlign { Start, Center, End }
