/*
 * Starts offline matches through MatchFixture and checks that the scene's objects wear the
 * sprites, tints and sounds of the shared ArtLibrary, and that effects follow the play. Each test
 * owns its fixture and a fixed seed, finds objects by names such as Pawn0_0 or Dice0, and moves
 * time on by stepping the host. Tests that need a running turn call WaitForFirstTurn before they
 * touch anything.
 */
using Tessaro.Engine;
using Tessaro.Game.Art;
using Tessaro.Game.Board;
using Tessaro.Game.Match;
using Tessaro.Game.Tests.Match;

namespace Tessaro.Game.Tests.Art;

/// <summary>The generated art as the real match scene wears it.</summary>
public class MatchArtTests
{
    private static ArtLibrary Art => ArtLibrary.Shared;

    /// <summary>
    /// One person and three bots take all four slots, so pawns and dice can be checked in each of
    /// them.
    /// </summary>
    private static MatchFixture StartOffline(int seed) =>
        MatchFixture.Start("P1", ["_BOT0", "_BOT1", "_BOT2"], offline: true, seed: seed);

    [Fact]
    public void PawnsAndDiceOfEverySlotTakeTheColourOfTheTurnedBoardsYardThere()
    {
        // The turn is drawn at random: try seeds until every quarter turn has been seen.
        var turns = new HashSet<int>();
        // Ends as soon as four different turns have been seen; the limit of 60 seeds turns a
        // missing one into a failed count below instead of an endless loop.
        for (var seed = 1; seed <= 60 && turns.Count < 4; seed++)
        {
            using var f = StartOffline(seed);
            // Add returns false for a turn already met, so the colours are checked once per turn.
            if (turns.Add(f.Gui.BoardTurn)) CheckColours(f);
        }
        Assert.Equal(4, turns.Count);
    }

    /// <summary>
    /// Slots stay in place on the screen while the board picture is rotated, so the colour of a
    /// slot depends on both slot and turn. With BoardTurn 1, slot 0 lies over the blue yard and its
    /// pawns and die must be tinted blue.
    /// </summary>
    private static void CheckColours(MatchFixture f)
    {
        var gui = f.Gui;
        var board = f.Engine.FindByName("BoardArt")!;
        Assert.Same(Art.Board, board.GetComponent<Picture>()!.Sprite);
        Assert.Equal(BoardArt.RotationDegrees(gui.BoardTurn), board.Rotation);
        for (var slot = 0; slot < 4; slot++)
        {
            var yardColour = ArtPalette.Of(BoardArt.ColorAt(slot, gui.BoardTurn));
            for (var j = 0; j < 4; j++)
            {
                var pawn = f.Engine.FindByName($"Pawn{slot}_{j}")!.GetComponent<LudoPawnController>()!;
                var body = pawn.pawnTop!.GetComponent<Picture>()!;
                Assert.Same(Art.PawnBody, body.Sprite);
                Assert.Equal(yardColour, body.Tint);
                // The shine stays white over the tinted body.
                Assert.Equal(Color.White, pawn.pawnTop.Find("Gloss")!.GetComponent<Picture>()!.Tint);
                // A pawn has a second figure, pawnTopMultiple, with a body sprite of its own; it
                // needs the same tint, or the pawn would change colour when the figures are
                // swapped.
                var joint = pawn.pawnTopMultiple!.GetComponent<Picture>()!;
                Assert.Same(Art.PawnJointBody, joint.Sprite);
                Assert.Equal(yardColour, joint.Tint);
            }
            var tile = f.Engine.FindByName("Dice" + slot)!.Find("diceBackground")!.GetComponent<Picture>()!;
            Assert.Same(Art.DiceBackground, tile.Sprite);
            Assert.Equal(yardColour, tile.Tint);
        }
    }

    [Fact]
    public void ALocalThrowTumblesThroughTheRollFramesAndLandsOnItsFace()
    {
        using var f = StartOffline(9);
        f.WaitForFirstTurn();
        var me = f.Gui.myIndex;
        // A bot may have the first turn, and the die may not take clicks at the very start of
        // mine, so both conditions must hold before the click.
        Assert.True(f.Host.RunUntil(() => f.Gui.currentPlayerIndex == me && f.Engine.FindByName("Dice0")!.GetComponent<Button>()!.Interactable, 120f, 1f / 30f));
        var die = f.Engine.FindByName("Dice0")!.GetComponent<GameDiceController>()!;
        Assert.True(f.Host.Click("Dice0"));
        var anim = die.diceAnim!;
        var seen = new HashSet<Sprite>();
        // The condition also does the sampling: on each check it notes the frame on show, and it
        // ends the wait once the animation object is switched off. The set keeps each sprite once
        // however long it stays visible.
        Assert.True(f.Host.RunUntil(() =>
        {
            if (anim.ActiveInHierarchy && anim.GetComponent<Picture>()!.Sprite is { } frame) seen.Add(frame);
            return !anim.ActiveSelf;
        }, 3f, 1f / 60f));
        // If the tumble had never started, the wait would have ended with nothing collected; this
        // count catches that.
        Assert.True(seen.Count >= 3, $"only {seen.Count} roll frames were shown");
        Assert.All(seen, s => Assert.Contains(s, Art.DiceRollFrames));
        var face = die.diceValueObject!;
        Assert.True(face.ActiveSelf);
        // Steps count from 1 and the list from 0, so a throw of 4 must show DiceFaces[3].
        Assert.Same(Art.DiceFaces[die.steps - 1], face.GetComponent<Picture>()!.Sprite);
    }

    [Fact]
    public void MovablePawnsPulseTheirMarkerAndAFinishShowsThePlaceBadge()
    {
        using var f = StartOffline(11);
        f.WaitForFirstTurn();
        var marker = f.Engine.FindByName("Pawn0_0")!.GetComponent<LudoPawnController>()!.highlight!;
        Assert.Same(Art.PawnHighlight, marker.GetComponent<Picture>()!.Sprite);
        // The marker is switched on by hand, so the test needs no throw that makes this pawn
        // movable; being activated must be enough to put its animator into the pulse state.
        marker.SetActive(true);
        Assert.Equal("pulse", marker.GetComponent<Animator>()!.CurrentState);

        var frame = f.Frame(f.Gui.myIndex);
        // Places count from 1, so place 2 takes the badge at index 1.
        frame.setPositionSprite(2);
        Assert.Same(Art.PlaceBadges[1], frame.Position!.GetComponent<Picture>()!.Sprite);
    }

    [Fact]
    public void EverySoundSlotOfTheSceneIsFilled()
    {
        using var f = StartOffline(5);
        var gui = f.Gui;
        Assert.NotNull(gui.WinSound);
        Assert.NotNull(gui.myTurnSource);
        Assert.NotNull(gui.oppoTurnSource);
        for (var slot = 0; slot < 4; slot++)
        {
            var die = f.Engine.FindByName("Dice" + slot)!.GetComponent<GameDiceController>()!;
            Assert.Same(Art.Sounds.DiceRoll, die.rollSound);
            var pawn = f.Engine.FindByName($"Pawn{slot}_0")!.GetComponent<LudoPawnController>()!;
            Assert.Same(Art.Sounds.Capture, pawn.killedPawnSound);
            Assert.Same(Art.Sounds.InHome, pawn.inHomeSound);
            // Equal compares the step sounds one by one, while Same above asks for the very same
            // clip object.
            Assert.Equal(Art.Sounds.PawnSteps, pawn.sound);
        }
        Assert.All(gui.PlayersTimers, t => Assert.Same(Art.Sounds.TimerWarning, t!.GetComponent<UpdatePlayerTimer>()!.audioSources[0]));
        Assert.Same(Art.Sounds.ButtonClick, f.Engine.FindByName("ChatButton")!.GetComponent<Button>()!.ClickSound);
        // Dice and pawns are buttons too, but they have the sounds checked above; a click sound
        // here would play on top of those.
        Assert.Null(f.Engine.FindByName("Dice0")!.GetComponent<Button>()!.ClickSound);
        Assert.Null(f.Engine.FindByName("Pawn0_0")!.GetComponent<Button>()!.ClickSound);
    }

    [Fact]
    public void RingTimerTurnsFromGreenToRedAsTheTurnRunsOut()
    {
        using var f = StartOffline(5);
        f.WaitForFirstTurn();
        // The active timer is the one of the player whose turn is running.
        var timer = f.Gui.PlayersTimers.First(t => t is { ActiveSelf: true })!;
        var countdown = timer.GetComponent<UpdatePlayerTimer>()!;
        var ring = timer.GetComponent<Shape>()!;
        // The fill is forced and one step is run before the colour is read. The step may also take
        // a little off the fill, so the colours are checked by bounds and not by exact values.
        countdown.Fill = 1f;
        f.Host.Step();
        Assert.True(ring.Color.G > 180 && ring.Color.R < 150, $"a full timer is {ring.Color}");
        countdown.Fill = 0.05f;
        f.Host.Step();
        Assert.True(ring.Color.R > 200 && ring.Color.G < 100, $"an almost empty timer is {ring.Color}");
    }

    [Fact]
    public void AWalkingPawnHopsOncePerSquareAndLandsBackOnTheGround()
    {
        using var f = StartOffline(13);
        f.WaitForFirstTurn();
        var pawn = f.Engine.FindByName("Pawn0_0")!.GetComponent<LudoPawnController>()!;
        var figure = pawn.pawnTop!;
        var hop = figure.GetComponent<StepHop>()!;
        // One step before the position is read, so that rest is where the figure stands in a
        // running scene; later heights are measured against it.
        f.Host.Step();
        var rest = figure.Position;
        // Walk the pawn along its legs as the board controller would, without the rules around it.
        var from = pawn.Object.Position;
        pawn.Object.Scale = pawn.initScale * 1.2f;
        var peaks = 0;
        var wasUp = false;
        for (var i = 1; i <= 60; i++)
        {
            // Three squares in 60 steps, upwards because y grows downwards: after step 20 the pawn
            // has moved exactly one CellSize, after step 60 three.
            pawn.Object.Position = from + new System.Numerics.Vector2(0, -3 * hop.CellSize * i / 60f);
            f.Host.Step(1f / 60f);
            // Offset is negative while the figure is in the air. A peak is counted only on the
            // step where it first passes 80 percent of the height, so a hop that stays up for
            // several steps counts once.
            var up = hop.Offset < -hop.Height * 0.8f;
            if (up && !wasUp) peaks++;
            wasUp = up;
            // The figure's own position may rise by at most the hop height and must not sink below
            // the ground, with 0.01 for rounding.
            Assert.InRange(figure.Position.Y - rest.Y, -hop.Height - 0.01f, 0.01f);
        }
        Assert.Equal(3, peaks);
        // The scale goes back to its initial value and one more step runs before the figure is
        // compared with its rest position, which must match exactly.
        pawn.Object.Scale = pawn.initScale;
        f.Host.Step();
        Assert.Equal(rest, figure.Position);
    }

    [Fact]
    public void AChatBubblePopsAudiblyUnlessSoundsAreOff()
    {
        using var f = StartOffline(6);
        f.WaitForFirstTurn();
        // This player keeps the names of the clips it was asked to play, which is what the test
        // reads.
        var played = Assert.IsType<SilentSoundPlayer>(f.Engine.Sound);
        Assert.True(f.Host.Click("ChatButton"));
        f.Host.Step();
        Assert.True(f.Host.Click("Phrase0"));
        Assert.Contains(Art.Sounds.ChatPop.Name, played.Played);
        Assert.Contains(Art.Sounds.ButtonClick.Name, played.Played);

        f.Host.Advance(4f);
        // The stored value is reversed: 1 under SoundsKey turns the sounds off.
        f.Engine.Preferences.SetInt(Tessaro.Game.Core.StaticStrings.SoundsKey, 1);
        // The list of played names keeps growing, so silence shows as an unchanged count and not
        // as an empty list.
        var before = played.Played.Count(n => n == Art.Sounds.ChatPop.Name);
        Assert.True(f.Host.Click("ChatButton"));
        f.Host.Step();
        Assert.True(f.Host.Click("Phrase1"));
        Assert.Equal(before, played.Played.Count(n => n == Art.Sounds.ChatPop.Name));
    }

    [Fact]
    public void CapturesPuffAndEveryPawnReachingHomeBurstsWithStarsInAWholeMatch()
    {
        using var f = MatchFixture.Start("P1", ["_BOT0"], type: Tessaro.Game.Core.MyGameType.TwoPlayer, offline: true, seed: 17);
        f.WaitForFirstTurn();
        // All 16 pawns lie in one array, four per slot: index 6 is Pawn1_2. The arrays below use
        // the same index.
        var effects = Enumerable.Range(0, 16).Select(i => f.Engine.FindByName($"Pawn{i / 4}_{i % 4}")!.GetComponent<PawnEffects>()!).ToArray();
        var pawns = effects.Select(e => e.Object.GetComponent<LudoPawnController>()!).ToArray();
        var homes = new HashSet<int>();
        var captures = 0;
        var player = new Tessaro.Game.Tests.MultiClient.AutoPlayer(f.Host, 17);
        var last = new string?[16];
        var positions = pawns.Select(p => p.ShownPosition).ToArray();
        // Each check first lets the auto player act for the person and then compares all pawns
        // with the check before. The match ends when the finish window opens; running out of time
        // fails the test.
        Assert.True(f.Host.RunUntil(() =>
        {
            player.Act();
            for (var i = 0; i < 16; i++)
            {
                var shown = effects[i].LastShown;
                // Must be read before the next line overwrites the old position. A position below
                // zero means the pawn is off the board.
                var wasOnBoard = positions[i] >= 0;
                positions[i] = pawns[i].ShownPosition;
                if (shown == "home") homes.Add(i);
                // Counts only the change to capture, since LastShown keeps its value between
                // checks. A second capture with nothing shown in between is missed, which does no
                // harm as one is enough below.
                if (shown == "capture" && last[i] != "capture") captures++;
                // A pawn that was on the board and is now off it can only have been captured, so
                // the puff must show on that same check.
                if (wasOnBoard && positions[i] < 0) Assert.Equal("capture", shown);
                last[i] = shown;
            }
            return f.Gui.FinishWindowActive;
        }, 4000f, 1f / 30f));
        var winner = f.Gui.playersFinished[0];
        // The winner has brought all pawns home, so each must have shown the stars at some time.
        // An unknown pawn gives index -1, which is never in the set, and fails as well.
        Assert.All(winner.pawns, p => Assert.Contains(Array.IndexOf(pawns, p.GetComponent<LudoPawnController>()), homes));
        Assert.True(captures > 0, "no capture in a whole match");
    }
}
