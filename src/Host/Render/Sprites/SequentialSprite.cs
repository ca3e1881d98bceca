using Engine;
using Host.Content.Images;
using Host.Core.Maths;

namespace Host.Render.Sprites;

/// <summary>
/// A sprite that shows a list of images at a fixed rate: once, a number of times or endlessly,
/// forwards, backwards or back and forth, calling a handler when it finishes. At most one frame
/// advances per engine frame. Script-facing; main thread only.
/// </summary>
public class SequentialSprite : MySprite
{
    /// <summary>Called once when the playback finishes.</summary>
    public delegate void FinishHandler();

    /// <summary>Called once when the playback finishes, then cleared.</summary>
    public FinishHandler? finishHandler;

    internal bool isAnimating;
    internal int frameIndex = -1;
    internal float framesPerSecond = 10f;
    internal float frameTimer;
    internal int playedCount;
    private bool reverse;
    private bool pingPong;
    private int totalCount = 1;
    internal ImageRes?[] frames = [];

    /// <summary>Seconds per frame.</summary>
    public float FrameDuration
    {
        get => 1f / framesPerSecond;
        set => framesPerSecond = 1f / value;
    }

    /// <summary>Endless play; false means one pass.</summary>
    public bool Loop
    {
        get => totalCount == -1;
        set => totalCount = value ? -1 : 1;
    }

    /// <summary>Passes to play; -1 plays endlessly.</summary>
    public int TotalCount
    {
        get => totalCount;
        set => totalCount = value;
    }

    /// <summary>The direction flips at each end.</summary>
    public bool PingPong
    {
        get => pingPong;
        set => pingPong = value;
    }

    /// <summary>Frames run backwards.</summary>
    public bool Revert
    {
        get => reverse;
        set => reverse = value;
    }

    public bool IsAnimating => isAnimating;

    /// <summary>Every pass played (or stopped).</summary>
    public bool IsStoped => playedCount == totalCount;

    /// <summary>The current index into the frames (tests).</summary>
    internal int FrameIndex => frameIndex;

    /// <summary>The images of those names (an empty entry for a name without a record); shows frame 0, idle.</summary>
    public void Initiate(string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        InitiateWithRes(ImageRes.Get(names, SpriteResources.Image));
    }

    /// <summary>As <see cref="Initiate"/> with the records themselves.</summary>
    public void InitiateWithRes(ImageRes?[] res)
    {
        ArgumentNullException.ThrowIfNull(res);
        frames = res;
        ResetPlayback();
    }

    /// <summary>Plays from the current frame.</summary>
    public void Play()
    {
        frameTimer = 0f;
        playedCount = 0;
        reverse = false;
        isAnimating = true;
    }

    /// <summary>Plays from a random frame.</summary>
    public void RandomPlay()
    {
        var index = MathUtils.Random(frames.Length);
        if (index != frameIndex)
        {
            frameIndex = index;
            ShowFrame();
        }
        Play();
    }

    /// <summary>Goes on after <see cref="Pause"/>; nothing once finished.</summary>
    public void Resume()
    {
        if (playedCount != totalCount)
        {
            isAnimating = true;
        }
    }

    public void Pause() => isAnimating = false;

    /// <summary>Stops for good: <see cref="Resume"/> does not restart it.</summary>
    public void Stop()
    {
        isAnimating = false;
        playedCount = totalCount;
    }

    public void SetFrame(int index)
    {
        if (index != frameIndex)
        {
            frameIndex = index;
            ShowFrame();
        }
    }

    /// <summary>Frame 0 shown, not animating, timer cleared (shared with the sequence group).</summary>
    internal void ResetPlayback()
    {
        if (frameIndex != 0)
        {
            frameIndex = 0;
            ShowFrame();
        }
        isAnimating = false;
        frameTimer = 0f;
    }

    protected override void LateUpdate()
    {
        Step();
        Animate(Time.deltaTime);
    }

    internal void Animate(float dt)
    {
        if (!isAnimating)
        {
            return;
        }
        frameTimer += dt * framesPerSecond;
        if (frameTimer >= 1f)
        {
            // Whole frames beyond one are dropped: slow frames slow the sequence down.
            frameTimer -= MathF.Truncate(frameTimer);
            Advance();
        }
    }

    private void Advance()
    {
        if (reverse)
        {
            frameIndex--;
            if (frameIndex < 0)
            {
                EndPass();
            }
        }
        else
        {
            frameIndex++;
            if (frameIndex >= frames.Length)
            {
                EndPass();
            }
        }
        if (isAnimating)
        {
            ShowFrame();
        }
    }

    private void EndPass()
    {
        playedCount++;
        if (totalCount == -1 || playedCount < totalCount)
        {
            if (pingPong)
            {
                reverse = !reverse;
            }
            frameIndex = reverse ? frames.Length - 1 : 0;
            return;
        }
        playedCount = totalCount;
        isAnimating = false;
        var handler = finishHandler;
        if (handler != null)
        {
            handler();
            finishHandler = null;
        }
    }

    private void ShowFrame()
    {
        if (frameIndex >= 0 && frameIndex < frames.Length)
        {
            SetRes(frames[frameIndex]);
        }
    }
}
