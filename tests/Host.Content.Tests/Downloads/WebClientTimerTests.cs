/*
 * Checks how WebClientTimer ends a transfer: by success, by failure, or by running out of time.
 * The fake transport decides the outcome and each engine tick advances the clock by one second, so
 * frame counts can be read as seconds. The tests read keepWaiting once per frame, as a waiting
 * coroutine would, and then look at error, process and the text. The last test covers the masking
 * of a key in logged URLs.
 */
using Engine;
using Host.Content.Downloads;

namespace Host.Content.Tests.Downloads;

[Collection(EngineCollection.Name)]
public sealed class WebClientTimerTests : DownloadFixture
{
    /// <summary>
    /// Returns how many one-second ticks passed before the timer stopped waiting. The max keeps a
    /// timer that never ends from hanging the run; the caller's range check then fails.
    /// </summary>
    private static int FramesUntilDone(WebClientTimer timer, Action<int>? eachFrame = null, int max = 1000)
    {
        var frames = 0;
        while (timer.keepWaiting && frames < max)
        {
            eachFrame?.Invoke(frames);
            EngineLoop.Tick(1f);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void Total_limit_ends_a_stuck_transfer_with_timeout_just_after_the_limit()
    {
        Transport.Behave = (_, _) => FakeTransport.Hanging();
        EngineLoop.Tick(1f);
        var timer = new WebClientTimer("http://cdn/x", Storage + "x", 90);
        var frames = FramesUntilDone(timer);
        Assert.Equal("timeout", timer.error);
        Assert.Equal(0f, timer.process);
        // The limit of 90 seconds must not cut in early; up to two more frames are allowed for
        // noticing it.
        Assert.InRange(frames, 90, 92);
        Assert.True(Transport.Starts.Single().Transfer.Cancelled);
    }

    [Fact]
    public void Total_limit_ignores_progress_but_idle_limit_waits_while_bytes_arrive()
    {
        FakeTransfer? total = null, idle = null;
        Transport.Behave = (_, _) => FakeTransport.Hanging();
        EngineLoop.Tick(1f);
        var a = new WebClientTimer("http://cdn/a", null, 10);
        var b = new WebClientTimer("http://cdn/b", null, 10) { IdleLimit = true };
        // Read a before b: the transfers are picked below by their order in Starts.
        _ = a.keepWaiting;
        _ = b.keepWaiting;
        total = Transport.Starts[0].Transfer;
        idle = Transport.Starts[1].Transfer;
        // Sixty seconds is six times the limit of 10. Timer a ends although its bytes keep
        // growing, while b restarts its count with the new bytes of each frame.
        for (var i = 0; i < 60; i++)
        {
            total.BytesReceived += 100;
            idle.BytesReceived += 100;
            EngineLoop.Tick(1f);
            _ = a.keepWaiting;
            Assert.True(b.keepWaiting, "idle limit must not run out while data flows");
        }
        Assert.Equal("timeout", a.error);
        // No more bytes arrive from here on, so b runs out 10 to 12 frames after the last
        // progress.
        var more = FramesUntilDone(b);
        Assert.Equal("timeout", b.error);
        Assert.InRange(more, 10, 12);
    }

    [Fact]
    public void Success_sets_process_and_text()
    {
        Transport.Behave = (_, _) => new FakeTransfer { IsDone = true, Text = "hello" };
        var timer = new WebClientTimer("http://cdn/t", null, 5);
        Assert.False(timer.keepWaiting);
        Assert.Null(timer.error);
        Assert.Equal(1f, timer.process);
        Assert.Equal("hello", timer.DownloadString);
    }

    [Fact]
    public void Failure_keeps_the_error_text()
    {
        Transport.Behave = (_, _) => FakeTransport.Failed("HTTP/1.1 404 Not Found");
        var timer = new WebClientTimer("http://cdn/t", null, 5);
        Assert.False(timer.keepWaiting);
        Assert.Equal("HTTP/1.1 404 Not Found", timer.error);
        Assert.Equal(0f, timer.process);
    }

    /// <summary>
    /// Only a query parameter named exactly au_k is masked, and its value ends at "&amp;" or "#". A
    /// longer name such as xau_k, or the same text in the path, is left as it is.
    /// </summary>
    [Theory]
    [InlineData("http://h/api?au_k=secret&x=1", "http://h/api?au_k=***&x=1")]
    [InlineData("http://h/api?x=1&au_k=secret", "http://h/api?x=1&au_k=***")]
    [InlineData("http://h/api?x=1&au_k=secret#f", "http://h/api?x=1&au_k=***#f")]
    [InlineData("http://h/api?xau_k=1", "http://h/api?xau_k=1")]
    [InlineData("http://h/au_k=1", "http://h/au_k=1")]
    public void Auth_key_is_masked_in_the_log(string url, string logged) =>
        Assert.Equal(logged, WebClientTimer.MaskAuthKey(url));
}
