/*
 * Checks what the results window shows once a match ends or the player leaves it, and what sharing
 * the result does. Each test starts its own match, brings it to an end through room events or
 * direct calls on the controller, and reads rows, prizes and positions from the window. Row
 * indices start at 0, so row 1 is second place. The sharing tests skip the window and look at the
 * device's clipboard, the toast and the stored coins instead.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;

namespace Tessaro.Game.Tests.Match;

public class ResultsWindowTests
{
    /// <summary>
    /// Fetched anew at each call; usable only once the match has its results window.
    /// </summary>
    private static GameFinishWindowController Results(MatchFixture f) => f.Gui.GameFinishWindow!.GetComponent<GameFinishWindowController>()!;

    private static bool RowShown(MatchFixture f, int i) => Results(f).AvatarsMain[i].ActiveSelf;

    [Fact]
    public void Two_players_local_second_highlights_row_1_and_hides_the_second_prize()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, stake: 500);
        f.WaitForFirstTurn();
        // With B finished only A is left of the two, so the match ends and A takes row 1.
        f.Room!.DeliverFrom("B", (byte)EnumRoom.FinishedGame, "B");
        var r = Results(f);
        Assert.Equal("Name B", r.Names[0]!.Text);
        Assert.Equal("Me A", r.Names[1]!.Text);
        Assert.False(r.Backgrounds[0]!.ActiveSelf);
        Assert.True(r.Backgrounds[1]!.ActiveSelf);
        Assert.False(r.PrizeMainObjects[1]!.ActiveSelf);
        // The winner's prize is both stakes, 2 x 500; with two seats there is nothing for second
        // place.
        Assert.Equal("1000", r.prizeText[0]!.Text);
        Assert.False(RowShown(f, 2));
    }

    [Fact]
    public void Local_player_alone_after_two_departures_and_one_finish_is_second()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"]);
        f.WaitForFirstTurn();
        // The order matters: B leaves, C finishes first, and when D leaves A is alone. Those who
        // left take no place, so A comes second rather than fourth, and rows 2 and 3 stay hidden.
        f.Room!.PlayerLeaves("B");
        f.Room.DeliverFrom("C", (byte)EnumRoom.FinishedGame, "C");
        f.Room.PlayerLeaves("D");
        Assert.True(f.Gui.FinishWindowActive);
        Assert.Equal(["Name C", "Me A"], Results(f).ShownRows.Select(p => p.name));
        Assert.True(RowShown(f, 1));
        Assert.False(RowShown(f, 2));
        Assert.False(RowShown(f, 3));
    }

    [Fact]
    public void Opening_the_results_early_lists_the_others_without_place_marks()
    {
        using var f = MatchFixture.Start("A", ["B", "C", "D"]);
        f.WaitForFirstTurn();
        // The turn is recorded both as an index and as a player object, so both are set to the
        // local seat to keep them in step before FinishedGame is called.
        f.Gui.currentPlayerIndex = f.Gui.myIndex;
        f.Gm.currentPlayer = f.Gui.playerObjects[f.Gui.myIndex];
        f.Gui.FinishedGame();
        f.Gui.LeaveGame(false);
        var r = Results(f);
        Assert.Equal("Me A", r.Names[0]!.Text);
        Assert.True(r.Backgrounds[0]!.ActiveSelf);
        // The others are still playing: their rows are listed, but a place mark would claim a
        // result that is not yet known.
        for (var i = 1; i < 4; i++)
        {
            Assert.True(RowShown(f, i));
            Assert.False(r.placeIndicators[i]!.ActiveSelf);
        }
        Assert.False(r.PrizeMainObjects[1]!.ActiveSelf);
    }

    /// <summary>
    /// Run with two and four seats because the number of rows moves the last row, and the prizes
    /// have to move with it.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void The_prizes_follow_the_last_shown_row_and_stay_on_the_card(int seats)
    {
        using var f = MatchFixture.Start("A", seats == 2 ? ["B"] : ["B", "C", "D"], type: seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer);
        f.WaitForFirstTurn();
        f.Gui.currentPlayerIndex = f.Gui.myIndex;
        f.Gm.currentPlayer = f.Gui.playerObjects[f.Gui.myIndex];
        f.Gui.FinishedGame();
        f.Gui.LeaveGame(false);
        f.Host.Step();
        var r = Results(f);
        var lastRow = r.AvatarsMain[seats - 1].WorldBounds;
        var prize = r.PrizeMainObjects[0]!.WorldBounds;
        var card = r.Window!.FindDescendant("Card")!.WorldBounds;
        // Y grows downwards, so this is the free space between the bottom edge of the last row and
        // the top of the prize. It must be at least 20, so that they do not overlap, and at most
        // 150.
        var gap = prize.Y - (lastRow.Y + lastRow.Height);
        Assert.InRange(gap, 20, 150);
        var share = f.Engine.FindByName("ShareButton")!.WorldBounds;
        Assert.InRange(share.Y + share.Height, card.Y, card.Y + card.Height);
        Assert.InRange(r.AvatarsMain[0].WorldBounds.Y, card.Y, card.Y + card.Height);
    }

    /// <summary>
    /// A device whose screenshot always succeeds: it only notes the path and writes no file, and it
    /// keeps the clipboard in memory for the test to read.
    /// </summary>
    private sealed class SavingDevice : IDeviceServices
    {
        private string _clipboard = "";
        public List<string> Saved { get; } = [];
        public void SetClipboard(string text) => _clipboard = text;
        public string GetClipboard() => _clipboard;
        public bool OpenUrl(string url) => true;
        public bool SaveScreenshot(string path)
        {
            Saved.Add(path);
            return true;
        }
        public void KeepScreenAwake(bool awake) { }
    }

    [Fact]
    public void Sharing_saves_the_picture_copies_the_text_with_its_place_and_says_where_it_went()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer);
        var device = new SavingDevice();
        // Set before sharing, because the engine's own device would be asked to save otherwise.
        f.Engine.Device = device;
        f.Gui.ShareScreenShot();
        var clip = device.GetClipboard();
        Assert.StartsWith(StaticStrings.ShareScreenShotText + " ", clip);
        Assert.Contains(StaticStrings.AndroidPackageName, clip);
        var path = device.Saved.Single();
        Assert.EndsWith(f.Gui.ScreenShotFileName, path);
        // The same saved path has to appear in the copied text and in the toast.
        Assert.Contains(path, clip);
        Assert.Contains(path, f.Gui.Toast!.Shown);
    }

    [Fact]
    public void A_device_that_cannot_save_a_picture_says_so_and_copies_the_text_alone()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer);
        // The engine's default device is left in place, and the test depends on its being unable
        // to save a picture.
        f.Gui.ShareScreenShot();
        var clip = f.Engine.Device.GetClipboard();
        Assert.StartsWith(StaticStrings.ShareScreenShotText + " ", clip);
        Assert.DoesNotContain(f.Gui.ScreenShotFileName, clip);
        Assert.Equal("The picture could not be saved.", f.Gui.Toast!.Shown);
    }

    [Fact]
    public void A_plain_social_share_success_pays_the_reward_and_anything_else_pays_nothing()
    {
        using var f = MatchFixture.Start("A", ["B"], type: MyGameType.TwoPlayer, stake: 0);
        // Read after the start, with a stake of 0, so that any later difference comes from the
        // share callbacks alone.
        var before = int.Parse(f.Profile.Data[MyPlayerData.CoinsKey]);
        // Each of these three calls differs from the paid one in a single argument, so each
        // condition is shown to block the reward by itself.
        f.Gui.ShareCallback(cancelled: true, error: null, postId: null);
        f.Gui.ShareCallback(cancelled: false, error: "boom", postId: null);
        f.Gui.ShareCallback(cancelled: false, error: null, postId: "p1");
        Assert.Equal(before, int.Parse(f.Profile.Data[MyPlayerData.CoinsKey]));
        f.Gui.ShareCallback(cancelled: false, error: null, postId: null);
        Assert.Equal(before + StaticStrings.rewardCoinsForShareViaSocial, int.Parse(f.Profile.Data[MyPlayerData.CoinsKey]));
    }
}
