/*
 * Checks the playback of SequentialSprite and the switching of sequences in its group. The tests
 * don't wait for engine frames: Run calls Animate by hand with 0.1 s, which is one frame at the
 * default rate, and lists the index of the picture shown after each step. That picture can differ
 * from FrameIndex, as it does when a frame has no image.
 */
using Engine.Diagnostics;
using Host.Content.Images;
using Host.Render.Sprites;

namespace Host.Render.Tests.Sprites;

public sealed class SequentialSpriteTests : SpriteFixture
{
    private static readonly string[] Walk = ["walk0", "walk1", "walk2", "walk3"];

    private SequentialSprite Seq()
    {
        var s = SpriteManager.Instance.CreateSequentialSprite();
        s.SetPixelRateX(0.01f);
        s.Initiate(Walk);
        return s;
    }

    /// <summary>
    /// Gives -1 when no image is set or when its name isn't in Walk.
    /// </summary>
    private int Shown(SequentialSprite s) => Array.IndexOf(Walk, s.Image?.atlasResName);

    /// <summary>The frame shown after each of <paramref name="steps"/> advances of 0.1 s.</summary>
    private List<int> Run(SequentialSprite s, int steps)
    {
        var seen = new List<int>();
        for (var i = 0; i < steps; i++)
        {
            s.Animate(0.1f);
            seen.Add(Shown(s));
        }
        return seen;
    }

    [Fact]
    public void DefaultsAreTenFramesASecondOnePassForwards()
    {
        var s = Seq();
        Assert.Equal(0.1f, s.FrameDuration, 6);
        Assert.Equal(1, s.TotalCount);
        Assert.False(s.Loop);
        Assert.False(s.PingPong);
        Assert.False(s.Revert);
        Assert.False(s.IsAnimating);
        Assert.Equal(0, Shown(s));
        s.FrameDuration = 0.25f;
        // The duration and the rate are two views of one setting: 1 / 0.25 = 4 frames a second.
        Assert.Equal(4f, s.framesPerSecond, 5);
    }

    [Fact]
    public void OnePassEndsOnTheLastFrameAndCallsTheHandlerOnce()
    {
        var s = Seq();
        var calls = 0;
        s.finishHandler = () => calls++;
        s.Play();
        // Playback starts on frame 0, so three steps reach the last frame. The fourth ends the
        // pass and leaves frame 3 on show.
        Assert.Equal([1, 2, 3, 3], Run(s, 4));
        Assert.Equal(1, calls);
        Assert.True(s.IsStoped);
        Assert.False(s.IsAnimating);
        // The handler is dropped when the pass ends, so it must be set again before each new run.
        Assert.Null(s.finishHandler);
        s.Resume();
        Assert.False(s.IsAnimating);

        // Play alone: the index is one past the end, so the next advance ends the pass at once.
        s.finishHandler = () => calls++;
        s.Play();
        Assert.Equal([3], Run(s, 1));
        Assert.Equal(2, calls);
        Assert.False(s.IsAnimating);

        // Rewinding first is what gives a full pass; compare the run above, which began past the
        // end.
        s.SetFrame(0);
        s.Play();
        Assert.Equal([1, 2, 3], Run(s, 3));
    }

    [Fact]
    public void BackAndForthShowsTheTurningFramesTwice()
    {
        var s = Seq();
        s.Loop = true;
        s.PingPong = true;
        s.Play();
        var seen = new List<int> { Shown(s) };
        seen.AddRange(Run(s, 11));
        // At each end the direction turns on a step of its own, so 3 and 0 appear twice in a row.
        Assert.Equal([0, 1, 2, 3, 3, 2, 1, 0, 0, 1, 2, 3], seen);
        Assert.True(s.IsAnimating);
    }

    [Fact]
    public void BackwardsFromFrameZeroStartsAgainFromTheLast()
    {
        var s = Seq();
        s.TotalCount = 3;
        s.Play();
        s.Revert = true;
        // The first step goes below frame 0 and wraps to 3, which counts as a pass; the wrap after
        // 2, 1, 0 is the second. With TotalCount at 3 the sprite is still playing.
        Assert.Equal([3, 2, 1, 0, 3], Run(s, 5));
        Assert.Equal(2, s.playedCount);
    }

    [Fact]
    public void ASlowFrameAdvancesOnceAndKeepsTheFraction()
    {
        var s = Seq();
        s.Play();
        s.Animate(0.35f);
        Assert.Equal(1, s.FrameIndex);
        // 0.35 s is 3.5 frames. Only one is advanced and the two others are dropped, but the half
        // stays: 0.5 + 0.4 is still short of a frame, and the last 0.01 s completes it.
        Assert.Equal(0.5f, s.frameTimer, 4);
        s.Animate(0.04f);
        Assert.Equal(1, s.FrameIndex);
        s.Animate(0.01f);
        Assert.Equal(2, s.FrameIndex);
    }

    [Fact]
    public void PauseResumeStopAndRandomPlay()
    {
        var s = Seq();
        s.Play();
        s.Pause();
        Assert.Equal([0], Run(s, 1));
        s.Resume();
        Assert.Equal([1], Run(s, 1));
        s.Stop();
        Assert.True(s.IsStoped);
        // Resume continues after a pause but doesn't bring a stopped sprite back.
        s.Resume();
        Assert.False(s.IsAnimating);
        s.RandomPlay();
        Assert.True(s.IsAnimating);
        // The starting frame is random, so only its range and its agreement with the picture can
        // be checked.
        Assert.InRange(s.FrameIndex, 0, 3);
        Assert.Equal(s.FrameIndex, Shown(s));
    }

    [Fact]
    public void AnEmptyFrameKeepsThePreviousImage()
    {
        using var log = new LogCapture();
        var s = SpriteManager.Instance.CreateSequentialSprite();
        s.SetPixelRateX(0.01f);
        s.Initiate(["walk0", "missing", "walk2"]);
        s.Play();
        var first = Shown(s);
        Assert.Equal(0, first);
        // The missing name still takes up frame 1: its step leaves walk0 on show, and the next one
        // moves on to walk2.
        Assert.Equal([0, 2], Run(s, 2));
        Assert.True(log.Has(LogLevel.Error, "Null res!"));
    }

    [Fact]
    public void GroupsSwitchSequenceWithoutDisturbingPlayback()
    {
        var g = SpriteManager.Instance.CreateSequentialSpriteGroup();
        var s = g.Sprite!;
        Assert.Same(g.GameObject, s.GameObject);
        s.SetPixelRateX(0.01f);
        // Five names in two groups give 5 / 2 = 2 frames each, so the fifth name belongs to no
        // sequence.
        g.Initiate(["walk0", "walk1", "walk2", "walk3", "extra"], 2);
        Assert.Equal(0, Shown(s));
        s.Loop = true;
        s.Play();
        Run(s, 1);
        Assert.Equal(1, Shown(s));
        // Below the range, the current group, and one past the last: each leaves the index at 0.
        foreach (var ignored in new[] { -1, 0, 2 })
        {
            g.SetGroup(ignored);
            Assert.Equal(0, g.GroupIndex);
        }
        g.SetGroup(1);
        Assert.Equal(1, g.GroupIndex);
        // The position within the sequence survives the switch, so the second frame of the new
        // group is current.
        Assert.Equal(1, s.FrameIndex);
        // Two frames a sequence: the next advance wraps to the new sequence's first frame.
        Assert.Equal([2, 3, 2], Run(s, 3));
    }

    [Fact]
    public void AGroupCountOfZeroIsIgnoredWithALogLine()
    {
        using var log = new LogCapture();
        var g = SpriteManager.Instance.CreateSequentialSpriteGroup();
        g.Sprite!.SetPixelRateX(0.01f);
        g.Initiate(Walk, 2);
        g.Initiate(Walk, 0);
        g.Initiate2(new ImageResGroup(Walk, 0, SpriteResources.Image));
        Assert.True(log.HasPrefix(LogLevel.Error, "SequentialSpriteGroup:"));
        // Both calls with a count of zero left the earlier split in place: two sequences of two
        // frames, still open to switching.
        Assert.Equal(2, g.Sprite.frames.Length);
        g.SetGroup(1);
        Assert.Equal(1, g.GroupIndex);
    }
}
