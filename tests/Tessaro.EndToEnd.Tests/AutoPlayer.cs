using Tessaro.Engine;
using Tessaro.Game.Board;

namespace Tessaro.EndToEnd.Tests;

/// <summary>Plays the local seat as a person would: taps the own die when it may throw and a highlighted pawn when asked.</summary>
public sealed class AutoPlayer
{
    private readonly HeadlessHost _host;
    private readonly Random _random;

    public AutoPlayer(HeadlessHost host, int seed)
    {
        _host = host;
        _random = new Random(seed);
    }

    public int Taps { get; private set; }

    /// <summary>One look at the screen; taps at most one thing.</summary>
    public void Act()
    {
        var die = _host.Engine.FindByName("Dice0");
        if (die is not null && die.ActiveInHierarchy && die.GetComponent<Button>() is { Interactable: true })
        {
            if (_host.Click(die)) Taps++;
            return;
        }
        var movable = new List<ScreenObject>();
        for (var j = 0; j < 4; j++)
        {
            var pawn = _host.Engine.FindByName("Pawn0_" + j);
            if (pawn?.GetComponent<LudoPawnController>()?.highlight is { ActiveSelf: true } && pawn.GetComponent<Button>() is { Interactable: true })
                movable.Add(pawn);
        }
        if (movable.Count == 0) return;
        if (_host.Click(movable[_random.Next(movable.Count)])) Taps++;
    }
}
