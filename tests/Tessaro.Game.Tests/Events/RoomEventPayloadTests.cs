/*
 * Decoding of room event contents is checked here, along with the text that carries a bot's
 * prepared moves. The payload tests hand a raw content value to a RoomEventPayload method and look
 * at both the returned flag and the out values, since content may be text, a number or null. The
 * bot tests run generateBotMoves and extractBotMoves against each other with seeded Random
 * objects, so they need no room and no scene.
 */
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Online;

namespace Tessaro.Game.Tests.Events;

public class RoomEventPayloadTests
{
    [Fact]
    public void Codes_are_the_agreed_bytes()
    {
        // Comparing the complete lists makes an added, removed or renumbered code fail here.
        // Enum.GetValues returns the values sorted, so the expected numbers are in ascending
        // order.
        Assert.Equal([171, 172, 173, 174, 175, 176, 177, 178, 179], Enum.GetValues<EnumRoom>().Select(e => (int)e));
        Assert.Equal([50, 51, 52], Enum.GetValues<EnumGame>().Select(e => (int)e));
    }

    /// <summary>
    /// The count is a minimum: "-3;1;9" passes for 2 with three fields, while "3" has too few.
    /// </summary>
    [Theory]
    [InlineData("3;1", 2, true)]
    [InlineData("-3;1;9", 2, true)]
    [InlineData("3", 2, false)]
    [InlineData("3;x", 2, false)]
    [InlineData("3;1.5", 2, false)]
    [InlineData("", 1, false)]
    public void Integer_fields_must_all_parse(string content, int count, bool ok) =>
        Assert.Equal(ok, RoomEventPayload.TryInts(content, count, out _));

    [Fact]
    public void Non_text_content_is_not_a_field_list()
    {
        Assert.False(RoomEventPayload.TryInts(5, 1, out _));
        // The same boxed 5 that TryInts refuses as a list is accepted by TryInt as a single
        // number.
        Assert.True(RoomEventPayload.TryInt(5, out var v) && v == 5);
        Assert.False(RoomEventPayload.TryInt(null, out _));
    }

    /// <summary>
    /// Splitting ";D;p1" at the first semicolon would give an empty message and the nick "D;p1".
    /// </summary>
    [Theory]
    [InlineData(";D;p1", ";D", "p1")]
    [InlineData("Hi;p1", "Hi", "p1")]
    [InlineData(";p1", "", "p1")]
    public void Chat_text_splits_at_the_last_semicolon(string content, string message, string nick)
    {
        Assert.True(RoomEventPayload.TryChat(content, out var m, out var n));
        Assert.Equal((message, nick), (m, n));
    }

    /// <summary>
    /// An index out of range is still accepted: with ten emoji, 99 becomes 9 and -4 becomes 0.
    /// </summary>
    [Theory]
    [InlineData("2;p", 10, 2)]
    [InlineData("99;p", 10, 9)]
    [InlineData("-4;p", 10, 0)]
    public void Emoji_index_is_clamped_into_the_list(string content, int count, int expected)
    {
        Assert.True(RoomEventPayload.TryEmoji(content, count, out var i, out _));
        Assert.Equal(expected, i);
    }

    [Theory]
    [InlineData("x;p")]
    [InlineData("nothing")]
    public void A_malformed_emoji_is_dropped(string content) => Assert.False(RoomEventPayload.TryEmoji(content, 5, out _, out _));

    [Fact]
    public void Friend_request_keeps_a_name_with_semicolons()
    {
        // The outer fields are the ids and all between them is the name, so fewer than three
        // fields cannot be a request.
        Assert.True(RoomEventPayload.TryAddFriend("a;Ann;Lee;b", out var s, out var n, out var t));
        Assert.Equal(("a", "Ann;Lee", "b"), (s, n, t));
        Assert.False(RoomEventPayload.TryAddFriend("a;b", out _, out _, out _));
    }

    [Fact]
    public void Bot_moves_text_has_a_hundred_throws_and_pauses_in_range_and_reads_back()
    {
        var text = BotPlayers.generateBotMoves(new Random(5));
        var parts = text.Split(';');
        Assert.Equal(2, parts.Length);
        Assert.Equal(100, parts[0].Split(',').Length);
        var gm = new GameManager();
        Assert.True(BotPlayers.extractBotMoves(gm, text));
        Assert.Equal(100, gm.botDiceValues.Count);
        Assert.All(gm.botDiceValues, v => Assert.InRange(v, 1, 6));
        Assert.Equal(100, gm.botDelays.Count);
        Assert.All(gm.botDelays, d => Assert.InRange(d, 2.0f, 2.5f));
        Assert.Equal(text, BotPlayers.generateBotMoves(new Random(5)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("1,2,3")]
    [InlineData("1,x;2.0")]
    [InlineData("1,2;2.0,abc")]
    [InlineData("1,2;2.0,Infinity")] // a pause that never ends would stall every bot turn
    [InlineData("1,2;1e40,2.0")]     // too large for a float: read as infinity
    public void A_malformed_bot_moves_text_leaves_the_lists_as_they_were(string? text)
    {
        // The lists start filled so that a half-applied read would show: in "1,2;2.0,abc" the
        // values are good and only the last pause fails.
        var gm = new GameManager { botDiceValues = [4], botDelays = [2f] };
        Assert.False(BotPlayers.extractBotMoves(gm, text));
        Assert.Equal([4], gm.botDiceValues);
        Assert.Equal([2f], gm.botDelays);
    }

    [Fact]
    public void Bot_ids_and_names()
    {
        Assert.Equal("_BOT2", BotPlayers.BotId(2));
        var name = BotPlayers.BotName(new Random(1));
        Assert.Matches("^Guest[1-9][0-9]{5}$", name);
    }
}
