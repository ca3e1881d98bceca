using Engine;
using Engine.Rendering;
using Host.Core.Logging;
using Host.Core.Maths;

namespace Host.Render.Animation;

/// <summary>
/// Plays a model's baked animations on its figure by swapping the mesh of the figure's mesh filter,
/// ticked by <see cref="MeshFramePlayerManager"/>. Callbacks fire once per pass at their frame.
/// Script-facing; main thread only.
/// </summary>
public sealed class MeshFramePlayer : Behaviour
{
    /// <summary>Shows the current frame's mesh; set with the figure.</summary>
    public MeshFilter? _meshFilter;

    /// <summary>The model whose animations the player uses; set with the figure.</summary>
    public string _modelName = string.Empty;

    private float speed = 1f;
    [NonSerialized] private MeshAnimationFrameResource? model;
    [NonSerialized] private MeshAnimationFrames? animation;
    private int lastFrame = -1;
    private int rawFrame;
    private float duration;
    private float frameDuration;
    private float elapsed;
    private string? animationName;
    private bool isLoop;
    private bool isStoped;
    private bool isPaused;
    [NonSerialized] private FrameCallbacks? currentCallbacks;
    [NonSerialized] private readonly Dictionary<uint, FrameCallbacks> callbacksById = [];
    [NonSerialized] private Action<float>? tick;
    [NonSerialized] private bool registered;

    /// <summary>The frame shown, -1 right after <see cref="Play"/> (tests).</summary>
    internal int LastFrame => lastFrame;

    public bool IsStoped => isStoped;

    public bool IsPaused => isPaused;

    /// <summary>The name given to the last successful <see cref="Play"/>.</summary>
    public string? AnimationName => animationName;

    /// <summary>Callback tables held (tests).</summary>
    internal int CallbackTables => callbacksById.Count;

    /// <summary>Starts the animation of that name from its start, or from a random point.</summary>
    public void Play(string name, bool randomStart = false)
    {
        var found = model?[name];
        if (found == null)
        {
            Logger.LogError("Can't Find FrameData : " + name);
            return;
        }
        if (found.Length == 0)
        {
            Logger.LogError("FrameData without frames : " + name);
            return;
        }
        animation = found;
        animationName = name;
        isStoped = false;
        isPaused = false;
        speed = 1f;
        lastFrame = -1;
        elapsed = randomStart ? MathUtils.Random(1f) * found.Duration : 0f;
        duration = found.Duration;
        frameDuration = found.PerFrameDuration;
        currentCallbacks = callbacksById.GetValueOrDefault(found._id);
    }

    public void SetLoop(bool loop) => isLoop = loop;

    public void SetSpeed(float speed) => this.speed = speed;

    public float GetSpeed() => speed;

    public void Stop() => isStoped = true;

    public void Pause() => isPaused = true;

    /// <summary>Goes on after <see cref="Pause"/>; a stopped player stays stopped.</summary>
    public void Resume() => isPaused = false;

    /// <summary>
    /// Calls <paramref name="callback"/> once per pass at frame floor(length × fraction) of that
    /// animation (1 fires as a pass completes). An unknown or empty animation is logged and ignored.
    /// </summary>
    public void RegisterCallback(string animationName, float fraction, FrameCallbacks.CallBack callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var a = Find(animationName, "RegisterCallback");
        if (a == null)
        {
            return;
        }
        if (!callbacksById.TryGetValue(a._id, out var table))
        {
            table = new FrameCallbacks();
            callbacksById[a._id] = table;
        }
        table.AddCallback((int)MathF.Floor(a.Length * fraction), callback);
    }

    public void UnRegisterCallback(string animationName, FrameCallbacks.CallBack callback)
    {
        var a = Find(animationName, "UnRegisterCallback");
        if (a != null && callbacksById.TryGetValue(a._id, out var table))
        {
            table.RemoveCallback(callback);
        }
    }

    protected override void Awake()
    {
        // A figure whose template names no filter uses the one on its own object.
        _meshFilter ??= GetComponent<MeshFilter>();
        model = MeshFramePlayerManager.Instance.LoadModel(_modelName);
        if (model == null)
        {
            Logger.LogError("Can't Find Model : " + _modelName);
        }
    }

    protected override void OnEnable()
    {
        if (model != null && !registered)
        {
            tick ??= Tick;
            MeshFramePlayerManager.Instance.RegistUpdate(tick);
            registered = true;
        }
    }

    protected override void OnDisable()
    {
        if (registered)
        {
            MeshFramePlayerManager.Instance.UnRegistUpdate(tick!);
            registered = false;
        }
        // Both tables go, so nothing registered before the disable fires after it.
        callbacksById.Clear();
        currentCallbacks = null;
    }

    protected override void OnDestroy()
    {
        if (registered)
        {
            MeshFramePlayerManager.Instance.UnRegistUpdate(tick!);
            registered = false;
        }
    }

    /// <summary>One manager tick of <paramref name="dt"/> seconds.</summary>
    internal void Tick(float dt)
    {
        var a = animation;
        if (a == null || isStoped || isPaused)
        {
            return;
        }
        elapsed += speed * dt;
        rawFrame = (int)(elapsed / frameDuration);
        if (rawFrame == lastFrame)
        {
            return;
        }
        lastFrame = rawFrame;
        if (rawFrame >= a.Length)
        {
            if (isLoop)
            {
                // The ending pass's callbacks fire first (a fraction of 1 fires as the pass completes),
                // then the new pass starts on frame 0, whose callbacks may fire at once.
                currentCallbacks?.TryCall(rawFrame);
                lastFrame = 0;
                elapsed -= duration;
                Show(a, 0);
                currentCallbacks?.NewLoop();
                currentCallbacks?.TryCall(0);
                return;
            }
            isStoped = true;
            lastFrame = a.Length - 1;
        }
        Show(a, lastFrame);
        currentCallbacks?.TryCall(rawFrame);
    }

    private void Show(MeshAnimationFrames a, int frame)
    {
        if (_meshFilter != null)
        {
            _meshFilter.SharedMesh = a[frame];
        }
    }

    private MeshAnimationFrames? Find(string name, string what)
    {
        var a = model?[name];
        if (a == null)
        {
            Logger.LogError($"MeshFramePlayer.{what}: no animation \"{name}\" in model {_modelName}");
            return null;
        }
        if (a.Length == 0)
        {
            Logger.LogError($"MeshFramePlayer.{what}: animation \"{name}\" of model {_modelName} has no frames");
            return null;
        }
        return a;
    }
}
