namespace Engine.Animation;

/// <summary>One clip playing on a track.</summary>
public sealed class SkeletonTrackEntry
{
    internal SkeletonTrackEntry(SkeletonClip clip, bool loop)
    {
        Clip = clip;
        Loop = loop;
    }

    public SkeletonClip Clip { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds played since the clip was set.</summary>
    public float Time { get; internal set; }
}
