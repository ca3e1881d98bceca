namespace Engine.UI;

/// <summary>
/// Base of the tweens: moves a factor from 0 to 1 (forward) or 1 to 0 (reverse) over
/// <see cref="duration"/> unscaled seconds after <see cref="delay"/>, then disables itself and runs
/// <see cref="onFinished"/>. Enabling a tween plays it in its current direction.
/// </summary>
public abstract class UITweener : Behaviour
{
    public float duration = 1f;
    public float delay;
    public bool ignoreTimeScale = true;
    public List<EventDelegate> onFinished = [];

    [NonSerialized]
    private float factor;

    [NonSerialized]
    private bool forward = true;

    [NonSerialized]
    private double startAt;

    /// <summary>0 at the "from" end, 1 at the "to" end.</summary>
    public float tweenFactor
    {
        get => factor;
        set
        {
            factor = Mathf.Clamp01(value);
            Sample(factor);
        }
    }

    public bool IsForward => forward;

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays from the current factor in the given direction; the delay counts from now.</summary>
    public void Play(bool playForward)
    {
        forward = playForward;
        startAt = Now + delay;
        if (Enabled && IsActiveAndEnabled)
        {
            return;
        }
        Enabled = true;
    }

    /// <summary>Back to the start of the current direction.</summary>
    public void ResetToBeginning()
    {
        factor = forward ? 0f : 1f;
        startAt = Now + delay;
        Sample(factor);
    }

    /// <summary>Adds a handler run when the tween finishes.</summary>
    public void AddOnFinished(Action a) => onFinished.Add(new EventDelegate(a));

    protected abstract void OnUpdate(float value);

    protected override void OnEnable() => startAt = Now + delay;

    protected override void Start() => Sample(factor);

    protected override void Update()
    {
        if (Now < startAt)
        {
            return;
        }
        var dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        var step = duration > 0f ? dt / duration : 1f;
        factor = Mathf.Clamp01(factor + (forward ? step : -step));
        Sample(factor);
        if ((forward && factor >= 1f) || (!forward && factor <= 0f))
        {
            Enabled = false;
            EventDelegate.Execute(onFinished);
        }
    }

    private void Sample(float f) => OnUpdate(f);

    private double Now => ignoreTimeScale ? Time.unscaledTimeAsDouble : Time.timeAsDouble;
}
