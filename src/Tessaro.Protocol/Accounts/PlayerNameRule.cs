using System.Globalization;

namespace Tessaro.Protocol.Accounts;

/// <summary>
/// What a visible player name ("PlayerName" in the user data) may be. Room events join names with ";",
/// so a name holding one would shift the fields of every event that carries it. Shared so that the
/// game's forms and the server refuse the same names with the same words.
/// </summary>
public static class PlayerNameRule
{
    public const string Key = "PlayerName";
    public const int MinLength = 1;
    public const int MaxLength = 24;

    /// <summary>Null when the name is fine, else a sentence saying why not.</summary>
    public static string? Problem(string? name)
    {
        if (name is null || name.Trim().Length < MinLength) return "The name cannot be empty";
        if (name.Length > MaxLength) return $"The name can have at most {MaxLength} characters";
        if (name.Contains(';')) return "The name cannot contain \";\"";
        var visible = false;
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsControl(c)) return "The name cannot contain control characters";
            if (char.IsHighSurrogate(c) && (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1]))) return "The name is not valid text";
            if (char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(name[i - 1]))) return "The name is not valid text";
            if (!char.IsWhiteSpace(c) && char.GetUnicodeCategory(c) != UnicodeCategory.Format) visible = true;
        }
        return visible ? null : "The name needs at least one visible character";
    }

    public static bool IsValid(string? name) => Problem(name) is null;
}
