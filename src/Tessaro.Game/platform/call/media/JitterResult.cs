/*
 * Tells callers of JitterBuffer.Take how to proceed; only Frame carries a packet.
 */
namespace Tessaro.Game.Platform.Call;

public enum JitterResult
{
    Idle,
    Frame,
    Missing,
}
