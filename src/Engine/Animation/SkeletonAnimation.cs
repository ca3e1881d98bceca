namespace Engine.Animation;

/// <summary>
/// The engine's skeletal animation: a figure of part transforms (<see cref="bones"/>)
/// and named clips, played on numbered tracks of <see cref="AnimationState"/>. Main thread only.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    /// <summary>The figure's parts, animated by index.</summary>
    public List<Transform> bones = [];

    [NonSerialized]
    private readonly Dictionary<string, SkeletonClip> clips = new(StringComparer.Ordinal);
    [NonSerialized]
    private readonly List<Quaternion> rest = [];
    [NonSerialized]
    private SkeletonAnimationState? state;

    /// <summary>The tracks; made on first use.</summary>
    public SkeletonAnimationState AnimationState => state ??= new SkeletonAnimationState(this);

    /// <summary>Adds or replaces a clip.</summary>
    public void AddClip(SkeletonClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clips[clip.Name] = clip;
    }

    internal SkeletonClip? FindClip(string name) => clips.GetValueOrDefault(name);

    protected override void Update()
    {
        if (state == null)
        {
            return;
        }
        while (rest.Count < bones.Count)
        {
            rest.Add(bones[rest.Count].LocalRotation);
        }
        state.Advance(Time.deltaTime, bones, rest);
    }
}
