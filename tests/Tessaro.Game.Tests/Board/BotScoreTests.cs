/*
 * Checks how a pawn scores a move and how ChooseBotPawn picks among candidates. The tests put
 * pawns of seat 1 on a BoardFixture with bots, give that seat the turn, then ask for a score or a
 * choice. No move is played, so a pawn added later changes the answers of those already standing.
 */
using Tessaro.Game.Board;
using Tessaro.Game.Core;

namespace Tessaro.Game.Tests.Board;

public class BotScoreTests
{
    [Fact]
    public void Scores_follow_the_first_rule_that_applies()
    {
        using var f = new BoardFixture(bots: true);
        f.SetTurn(1);
        var yard = f.Pawn(1, 0);
        Assert.Equal(300, yard.GetMoveScore(6));
        Assert.Equal(0, yard.GetMoveScore(5));
        Assert.Equal(1000, f.Stand(1, 1, 53).GetMoveScore(3));
        Assert.Equal(400, f.StandOnTrack(1, 2, 18).GetMoveScore(3)); // onto track 21 (13+8)
        // Stepping from 26 to an empty 28 costs 100. An opponent on 28 makes it a capture worth
        // 500, and an own pawn beside that opponent lifts it to 700, so joining is tried before
        // capturing.
        var onProtected = f.StandOnTrack(1, 3, 26);
        Assert.Equal(-100, onProtected.GetMoveScore(2));
        f.StandOnTrack(2, 0, 28);
        Assert.Equal(500, onProtected.GetMoveScore(2));
        f.StandOnTrack(1, 1, 28);
        Assert.Equal(700, onProtected.GetMoveScore(2));
    }

    [Fact]
    public void A_bot_prefers_home_over_capture_or_joining()
    {
        using var f = new BoardFixture(bots: true);
        f.SetTurn(1);
        var home = f.Stand(1, 0, 54);
        f.StandOnTrack(1, 1, 30);
        f.StandOnTrack(1, 2, 40);
        f.StandOnTrack(1, 3, 42);
        f.StandOnTrack(2, 0, 32);
        // Home is listed last, so it wins by its score (54 + 2 = 56) and not by its place.
        var chosen = LudoGameController.ChooseBotPawn([f.Pawn(1, 1), f.Pawn(1, 2), home], 2);
        Assert.Same(home, chosen);
    }

    [Fact]
    public void A_six_brings_a_yard_pawn_out_over_a_plain_move_and_ties_go_to_the_earlier_pawn()
    {
        using var f = new BoardFixture(bots: true);
        f.SetTurn(1);
        var plain = f.StandOnTrack(1, 1, 16);
        Assert.Same(f.Pawn(1, 0), LudoGameController.ChooseBotPawn([f.Pawn(1, 0), plain], 6));
        var other = f.StandOnTrack(1, 2, 40);
        Assert.Same(plain, LudoGameController.ChooseBotPawn([plain, other], 3));
    }

    [Fact]
    public void Quick_after_a_capture_any_board_pawn_beats_bringing_one_out()
    {
        using var f = new BoardFixture(MyGameMode.Quick, bots: true);
        f.SetTurn(1);
        f.Gm.playerObjects![1].canEnterHome = true;
        var onBoard = f.StandOnTrack(1, 1, 16);
        // The yard pawn is listed first, so a mere tie would have picked it.
        Assert.Same(onBoard, LudoGameController.ChooseBotPawn([f.Pawn(1, 0), onBoard], 6));
    }
}
