using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Sync;

namespace Tessaro.Game.Tests.Match;

/// <summary>A match played from the keyboard: Space or Return throws, the number keys move a pawn.</summary>
public class KeyboardPlayTests
{
    // A generator whose first throw is a six, so that every pawn may leave the yard.
    private static Random SixFirst()
    {
        for (var seed = 0; ; seed++)
            if (new Random(seed).Next(1, 7) == 6) return new Random(seed);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void On_the_players_turn_a_key_throws_and_a_number_moves_that_pawn(Key throwKey)
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, firstPlayer: 0);
        f.WaitForFirstTurn();
        f.Engine.Random = SixFirst();

        f.Host.Press(throwKey);
        Assert.Equal("6;0", f.Room!.RaisedWith((byte)EnumGame.DiceRoll).Single().Content);
        var pawns = f.Gui.playerObjects[0].pawns!;
        Assert.True(f.Host.RunUntil(() => pawns.Any(p => p.GetComponent<Button>()!.Interactable), 3f));

        f.Host.Press(Key.Digit3);
        Assert.Equal("2;0;6", f.Room.RaisedWith((byte)EnumGame.PawnMove).Single().Content);
        // One throw, one move: the keys do nothing more until the next turn.
        f.Host.Press(throwKey);
        f.Host.Press(Key.Digit1);
        Assert.Single(f.Room.RaisedWith((byte)EnumGame.DiceRoll));
        Assert.Single(f.Room.RaisedWith((byte)EnumGame.PawnMove));
    }

    [Fact]
    public void Keys_do_not_throw_on_another_seats_turn_nor_while_typing_in_the_chat()
    {
        using (var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, firstPlayer: 1))
        {
            f.WaitForFirstTurn();
            f.Host.Press(Key.Space);
            f.Host.Press(Key.Enter);
            Assert.Empty(f.Room!.RaisedWith((byte)EnumGame.DiceRoll));
        }
        using (var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, firstPlayer: 0))
        {
            f.WaitForFirstTurn();
            Assert.True(f.Host.Click("ChatButton"));
            Assert.True(f.Host.Click("ChatInput"));
            f.Host.Press(Key.Space);
            Assert.Empty(f.Room!.RaisedWith((byte)EnumGame.DiceRoll));
        }
    }
}
