using System.Collections;
using System.Globalization;
using System.Numerics;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>One busy object of the benchmark scene: a ticking label, a wandering routine and a tween back and forth.</summary>
public sealed class BenchPiece : Component
{
    public int Index { get; set; }
    public Label? Text { get; set; }
    public int Ticks { get; private set; }

    protected override void Start()
    {
        InvokeRepeating("tick", 0.1f + Index % 7 * 0.05f, 0.2f, () =>
        {
            Ticks++;
            if (Text is not null) Text.Text = Ticks.ToString(CultureInfo.InvariantCulture);
        });
        StartRoutine(Wander());
        Bounce();
    }

    private IEnumerator Wander()
    {
        var rng = new Random(Index);
        while (true)
        {
            yield return Wait.Seconds(0.5f + (float)rng.NextDouble());
            Object.Rotation = rng.Next(-10, 10);
            // Re-arm a one-shot call the way the game's turn timers do: cancel, then arm.
            CancelInvoke("flash");
            Invoke("flash", 0.3f, () => Object.Alpha = Object.Alpha < 1 ? 1 : 0.85f);
        }
    }

    private void Bounce()
    {
        var from = Object.Position;
        TweenPoint(from, from + new Vector2(0, 30), 1.5f, p => Object.Position = p, () => TweenPoint(from + new Vector2(0, 30), from, 1.5f, p => Object.Position = p, Bounce));
    }
}
