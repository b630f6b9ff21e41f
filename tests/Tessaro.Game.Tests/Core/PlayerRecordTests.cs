/*
 * Pins down how a player record reads its text values, falls back when they are missing or
 * unreadable, and passes updates on to the backend. It also covers how a seat gets its record:
 * made up from a random source for a bot id, fetched from the backend for a human. An in-memory
 * backend is used where one is needed.
 */
using Tessaro.Game.Core;
using Tessaro.Game.Platform;

namespace Tessaro.Game.Tests.Core;

public class PlayerRecordTests
{
    [Fact]
    public void Getters_fall_back_as_the_record_promises()
    {
        var none = new MyPlayerData();
        Assert.Equal(0, none.GetCoins());
        // With no map at all the games count is -1 rather than 0, so the two fallbacks can't be
        // merged.
        Assert.Equal(-1, none.GetPlayedGamesCount());
        var empty = new MyPlayerData(new Dictionary<string, string>(), false);
        Assert.Equal(0, empty.GetCoins());
        Assert.Equal("error", empty.GetEmoji());
        Assert.Equal("Error", empty.GetPlayerName());
        // Negative numbers are read as they stand, while text that is no number, such as "x",
        // counts as 0.
        var full = new MyPlayerData(new Dictionary<string, string> { ["Coins"] = "-250", ["GamesPlayed"] = "7", ["TotalEarnings"] = "x" }, false);
        Assert.Equal(-250, full.GetCoins());
        Assert.Equal(7, full.GetPlayedGamesCount());
        Assert.Equal(0, full.GetTotalEarnings());
    }

    /// <summary>
    /// The quotes are part of the match: item 1 is not found in ";'13'", though the digit 1 occurs
    /// there.
    /// </summary>
    [Theory]
    [InlineData(";'3';'1'", 3, true)]
    [InlineData(";'3';'1'", 1, true)]
    [InlineData(";'3';'1'", 2, false)]
    [InlineData(";'13'", 1, false)]
    [InlineData("", 0, false)]
    public void Owned_items_are_found_by_their_quoted_number(string list, int item, bool owned) =>
        Assert.Equal(owned, MyPlayerData.Owns(list, item));

    [Fact]
    public void Updates_mirror_known_keys_only_and_send_the_whole_map()
    {
        var backend = new OfflineUserDataService("me", new Dictionary<string, string> { ["Coins"] = "100" });
        // Record and backend start from separate maps, so the checks below show that each was
        // updated in its own right.
        var record = new MyPlayerData(new Dictionary<string, string> { ["Coins"] = "100" }, true, backend);
        // Coins is already a key of the record and changes in both places; PlayerName is not, so
        // it reaches the backend alone.
        record.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "40", ["PlayerName"] = "Ann" });
        Assert.Equal(40, record.GetCoins());
        Assert.False(record.data!.ContainsKey("PlayerName"));
        Assert.Equal("Ann", backend.Data["PlayerName"]);
        Assert.Equal("40", backend.Data["Coins"]);
    }

    /// <summary>
    /// The marker may stand anywhere in the id, but its case counts: "_bot0" is a human.
    /// </summary>
    [Theory]
    [InlineData("_BOT0", true)]
    [InlineData("x_BOTy", true)]
    [InlineData("_bot0", false)]
    [InlineData("player", false)]
    public void A_bot_id_anywhere_makes_a_bot_seat_with_plausible_statistics(string id, bool bot)
    {
        // The fixed seed makes the invented statistics repeatable. No backend is given, so a human
        // seat ends up with null data.
        var seat = new PlayerObject("n", id, null, null, new Random(3));
        Assert.Equal(bot, seat.isBot);
        Assert.True(seat.isActive);
        if (!bot) { Assert.Null(seat.data); return; }
        Assert.InRange(seat.data!.GetPlayedGamesCount(), 500, 999);
        Assert.InRange(seat.data.GetTwoPlayerWins(), 1, 249);
        Assert.Equal(0, seat.data.GetTotalEarnings() % 100);
        Assert.InRange(seat.data.GetCoins(), 100, 999900);
    }

    [Fact]
    public void A_human_seat_reads_its_profile_from_the_backend()
    {
        var backend = new OfflineUserDataService("p1", new Dictionary<string, string> { ["Coins"] = "9" });
        Assert.Equal(9, new PlayerObject("n", "p1", null, backend).data!.GetCoins());
        // The backend serves "p1", so asking for another id yields no record instead of an empty
        // one.
        Assert.Null(new PlayerObject("n", "p2", null, backend).data);
    }
}
