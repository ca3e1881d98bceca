/*
 * Feeds WindowStateReporter a series of window states and checks which pause and focus callbacks
 * reach a live behaviour, and in what order. The Recorder is found through the running engine, not
 * passed to the reporter.
 */
namespace Engine.Raylib.Tests;

public sealed class WindowStateReporterTests : IDisposable
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Events { get; } = [];

        protected override void OnApplicationPause(bool paused) => Events.Add(paused ? "pause" : "resume");

        protected override void OnApplicationFocus(bool focused) => Events.Add(focused ? "focus" : "blur");
    }

    public WindowStateReporterTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    // Each frame's (focused, minimised); the first is the baseline.
    [Theory]
    [InlineData("FF TF TF", "focus,resume")]
    [InlineData("TF FF TF", "pause,blur,focus,resume")]
    [InlineData("TF TT TF", "pause,resume")]
    [InlineData("TF FF FT FF TF", "pause,blur,focus,resume")]
    [InlineData("FF FF", "")]
    [InlineData("FF TF FF", "focus,resume,pause,blur")]
    [InlineData("TT TT FT TF", "blur,focus,resume")]
    public void BackgroundAndReturnReachTheBehaviours(string frames, string expected)
    {
        var recorder = new GameObject("r").AddComponent<Recorder>();
        var reporter = new WindowStateReporter();
        foreach (var f in frames.Split(' '))
        {
            // The first letter is focused and the second is minimised, so TF is a normal active
            // window.
            reporter.Observe(f[0] == 'T', f[1] == 'T');
        }
        Assert.Equal(expected, string.Join(',', recorder.Events));
    }
}
