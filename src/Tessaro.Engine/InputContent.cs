namespace Tessaro.Engine;

public enum InputContent
{
    Standard,
    /// <summary>Shown as dots.</summary>
    Password,
    Email,
    /// <summary>Digits only.</summary>
    Digits,
}
