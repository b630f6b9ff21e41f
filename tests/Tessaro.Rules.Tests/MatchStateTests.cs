/*
 * Checks the bookkeeping of a match without a board: seat order, turns, places, departures and the
 * end. Most tests start from the same four seats, change them with Finish and Leave, then read the
 * state or the events raised. Check is more than a query, since it can also award the last place.
 */
namespace Tessaro.Rules.Tests;

public class MatchStateTests
{
    /// <summary>
    /// Seat 1 is the bot, which its id marks; the argument picks the local seat.
    /// </summary>
    private static MatchState Four(int local = 0) => new(["a", "b_BOT1", "c", "d"], local, 4, (300, 100));

    [Fact]
    public void Seats_sort_by_id_the_same_on_every_machine()
    {
        var ids = new List<string> { "b", "B", "a_BOT2", "a" };
        SeatIds.Sort(ids, s => s);
        // Ordinal order: B (66) comes before a (97), and a prefix before the longer id.
        Assert.Equal(["B", "a", "a_BOT2", "b"], ids);
    }

    [Fact]
    public void The_turn_skips_seats_that_finished_or_left()
    {
        var m = Four();
        var turns = new List<int>();
        m.TurnStarted += turns.Add;
        m.Finish(1);
        m.Leave(2);
        m.AdvanceTurn(0);
        Assert.Equal(3, m.CurrentSeat);
        m.StartTurn();
        m.AdvanceTurn(3);
        Assert.Equal(0, m.CurrentSeat);
        // Only StartTurn raised the event; the two AdvanceTurn calls just moved the seat.
        Assert.Equal([3], turns);
    }

    [Fact]
    public void Places_go_in_order_once_and_a_seat_that_left_takes_none()
    {
        var m = Four();
        var places = new List<(int, int)>();
        m.SeatFinished += (s, p) => places.Add((s, p));
        Assert.Equal(1, m.Finish(2));
        // Zero means no new place was given.
        Assert.Equal(0, m.Finish(2));
        Assert.Equal(LeaveResult.Departed, m.Leave(3));
        Assert.Equal(0, m.Finish(3));
        Assert.Equal(LeaveResult.None, m.Leave(3));
        Assert.Equal(LeaveResult.HadPlace, m.Leave(2));
        Assert.Equal([(2, 1)], places);
        Assert.Equal(2, m.PlayingCount);
    }

    [Fact]
    public void The_match_is_over_when_one_seat_plays_on_and_a_lone_bot_takes_the_next_place()
    {
        var m = Four();
        m.Finish(0); // the local seat
        Assert.Equal(MatchCheck.LocalDone, m.Check());
        m.Leave(2);
        m.Leave(3);
        // Only bot seat 1 still plays, so this call gives it place 2.
        Assert.Equal(MatchCheck.Over, m.Check());
        Assert.Equal([0, 1], m.FinishOrder);
        Assert.Equal(2, m.Seats[1].Place);
    }

    [Fact]
    public void A_lone_local_player_ends_the_match()
    {
        var m = Four(2);
        m.Leave(0);
        m.Leave(1);
        Assert.Equal(MatchCheck.Continue, m.Check());
        m.Leave(3);
        Assert.Equal(MatchCheck.Over, m.Check());
        var over = 0;
        m.MatchOver += () => over++;
        m.End();
        m.End();
        Assert.Equal(1, over);
        Assert.Equal(LeaveResult.None, m.Leave(2));
    }

    /// <summary>
    /// Values outside 0..3 wrap around four seats: -1 gives 3, and 9 gives 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(9, 1)]
    [InlineData(2, 2)]
    public void Any_first_seat_from_outside_names_a_seat(int first, int expected)
    {
        var m = Four();
        m.SetFirst(first);
        Assert.Equal(expected, m.CurrentSeat);
    }

    [Fact]
    public void The_wait_counts_ready_seats_less_those_that_left()
    {
        var m = Four();
        // Three ready of four is too few until seat 3 leaves and three are enough.
        Assert.False(m.IsReady(3));
        m.Leave(3);
        Assert.True(m.IsReady(3));
    }
}
