using System.Globalization;
using Tessaro.Game.Platform;

namespace Tessaro.Game.Core;

/// <summary>
/// A player's profile: text keys to text values as the backend keeps them, with typed getters.
/// Numbers are decimal integers without separators.
/// </summary>
public sealed class MyPlayerData
{
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    public const string CoinsKey = "Coins";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";

    /// <summary>A record with no data (nobody signed in yet).</summary>
    public MyPlayerData() { }

    public MyPlayerData(IReadOnlyDictionary<string, string>? data, bool myData, IUserDataService? backend = null)
    {
        this.data = data is null ? null : new Dictionary<string, string>(data);
        this.myData = myData;
        Backend = backend;
    }

    public Dictionary<string, string>? data { get; private set; }

    /// <summary>The local player's own record.</summary>
    public bool myData { get; }

    /// <summary>Where writes go; none means they only change the local copy.</summary>
    public IUserDataService? Backend { get; set; }

    /// <summary>Receives the outcome lines of background writes.</summary>
    public Action<string>? Log { get; set; }

    public int GetCoins() => data is null ? 0 : IntOr(CoinsKey, 0);
    public int GetTotalEarnings() => IntOr(TotalEarningsKey, 0);
    public int GetTwoPlayerWins() => IntOr(TwoPlayerWinsKey, 0);
    public int GetFourPlayerWins() => IntOr(FourPlayerWinsKey, 0);
    public int GetPlayedGamesCount() => data is null ? -1 : IntOr(GamesPlayedKey, 0);
    public string GetAvatarIndex() => TextOr(AvatarIndexKey, "0");
    public string GetChats() => TextOr(ChatsKey, "");
    public string GetEmoji() => data is null ? "" : TextOr(EmojiKey, "error");
    public string GetPlayerName() => data is null ? "" : TextOr(PlayerName, "Error");

    /// <summary>The last free fortune spin in UTC ticks; when unknown, now, which is also written.</summary>
    public string GetLastFortuneTime()
    {
        if (data is not null && data.TryGetValue(FortuneWheelLastFreeKey, out var v)) return v;
        var now = DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        UpdateUserData(new Dictionary<string, string> { [FortuneWheelLastFreeKey] = now });
        return now;
    }

    /// <summary>True when an owned-items list holds item <paramref name="item"/>.</summary>
    public static bool Owns(string? list, int item) =>
        list is not null && list.Contains("'" + item.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);

    /// <summary>Mirrors the entries the local copy already holds, then sends the whole map.</summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> changes)
    {
        if (data is not null)
            foreach (var (key, value) in changes)
                if (data.ContainsKey(key)) data[key] = value;
        if (Backend is null) return;
        var sent = new Dictionary<string, string>(changes);
        Backend.UpdateUserData(sent,
            () => Log?.Invoke("user data updated: " + string.Join(",", sent.Keys)),
            error => Log?.Invoke("user data update failed: " + error));
    }

    /// <summary>
    /// Takes values the server answered (the coin operations report the player's server-kept entries):
    /// the local copy shows them at once, and keys it lacked are added. Nothing is sent.
    /// </summary>
    public void Mirror(IReadOnlyDictionary<string, string>? values)
    {
        if (values is null) return;
        data ??= new Dictionary<string, string>();
        foreach (var (key, value) in values) data[key] = value;
        Changed?.Invoke();
    }

    /// <summary>Raised after the server's values were taken into the local copy.</summary>
    public event Action? Changed;

    /// <summary>The profile a new account starts with.</summary>
    public static Dictionary<string, string> InitialUserData(bool social) => new()
    {
        [TotalEarningsKey] = "0",
        [ChatsKey] = "",
        [EmojiKey] = "",
        [CoinsKey] = (social ? StaticStrings.initCoinsCountSocial : StaticStrings.initCoinsCountGuest).ToString(CultureInfo.InvariantCulture),
        [AvatarIndexKey] = social ? "sn" : "0",
        [GamesPlayedKey] = "0",
        [TwoPlayerWinsKey] = "0",
        [FourPlayerWinsKey] = "0",
        [TitleFirstLoginKey] = "1",
        [FortuneWheelLastFreeKey] = DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture),
    };

    // A missing or malformed value reads as the fallback rather than failing the caller.
    private int IntOr(string key, int fallback) =>
        data is not null && data.TryGetValue(key, out var v) &&
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    private string TextOr(string key, string fallback) =>
        data is not null && data.TryGetValue(key, out var v) ? v : fallback;
}
