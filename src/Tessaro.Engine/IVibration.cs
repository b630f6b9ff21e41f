/*
 * Lets engine code trigger a vibration and read an integer count.
 */
namespace Tessaro.Engine;

public interface IVibration
{
    void Vibrate();
    int Count { get; }
}
