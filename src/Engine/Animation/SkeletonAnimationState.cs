using Engine.Diagnostics;

namespace Engine.Animation;

/// <summary>The tracks of a <see cref="SkeletonAnimation"/>: at most one clip each, applied in track order.</summary>
public sealed class SkeletonAnimationState
{
    private readonly SkeletonAnimation owner;
    private readonly List<SkeletonTrackEntry?> tracks = [];

    internal SkeletonAnimationState(SkeletonAnimation owner) => this.owner = owner;

    /// <summary>
    /// Plays the clip <paramref name="animationName"/> on <paramref name="trackIndex"/> from its start.
    /// An unknown name or a negative track is logged and gives null; the track keeps what it had.
    /// </summary>
    public SkeletonTrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var clip = animationName == null ? null : owner.FindClip(animationName);
        if (clip == null || trackIndex < 0)
        {
            LogSink.Write(LogLevel.Warning, $"Skeleton \"{owner.Name}\": no animation \"{animationName}\" for track {trackIndex}.");
            return null;
        }
        while (tracks.Count <= trackIndex)
        {
            tracks.Add(null);
        }
        var entry = new SkeletonTrackEntry(clip, loop);
        tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>The entry on a track, or null.</summary>
    public SkeletonTrackEntry? GetCurrent(int trackIndex) => (uint)trackIndex < (uint)tracks.Count ? tracks[trackIndex] : null;

    internal void Advance(float dt, IReadOnlyList<Transform> bones, IReadOnlyList<Quaternion> rest)
    {
        foreach (var entry in tracks)
        {
            if (entry == null)
            {
                continue;
            }
            entry.Time += dt;
            var d = entry.Clip.Duration;
            var t = entry.Loop ? entry.Time % d : MathF.Min(entry.Time, d);
            entry.Clip.Apply(t, bones, rest);
        }
    }
}
