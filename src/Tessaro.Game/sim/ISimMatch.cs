namespace Tessaro.Game.Sim;

/// <summary>One simulated match, on either path.</summary>
public interface ISimMatch
{
    int Throws { get; }

    int Captures { get; }

    int[] FinishOrder { get; }

    /// <summary>Plays the match; false when it did not end in time.</summary>
    bool Play();
}
