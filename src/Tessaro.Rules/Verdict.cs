namespace Tessaro.Rules;

/// <summary>The answer to a seat's action: accepted, or why no legal play produces it.</summary>
public readonly record struct Verdict(bool Legal, string? Reason)
{
    public static readonly Verdict Ok = new(true, null);

    public static Verdict No(string reason) => new(false, reason);
}
