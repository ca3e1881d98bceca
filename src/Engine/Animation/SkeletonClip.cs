namespace Engine.Animation;

/// <summary>
/// A named animation of a figure made of parts: for each animated part, key times (seconds) and
/// roll angles (degrees about the part's z axis), played by linear blending between keys.
/// </summary>
public sealed class SkeletonClip
{
    private readonly List<(int Bone, float[] Times, float[] Angles)> channels = [];

    public SkeletonClip(string name, float duration)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(duration);
        Name = name;
        Duration = duration;
    }

    public string Name { get; }

    /// <summary>Length of one pass in seconds.</summary>
    public float Duration { get; }

    /// <summary>Adds the keys of one part (index into the figure's bones); times must rise.</summary>
    public SkeletonClip Rotate(int bone, float[] times, float[] angles)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(angles);
        if (times.Length == 0 || times.Length != angles.Length)
        {
            throw new ArgumentException("Key times and angles must be non-empty and of equal length.", nameof(angles));
        }
        channels.Add((bone, times, angles));
        return this;
    }

    /// <summary>Poses the bones at <paramref name="time"/> seconds from their rest rotations.</summary>
    internal void Apply(float time, IReadOnlyList<Transform> bones, IReadOnlyList<Quaternion> rest)
    {
        foreach (var (bone, times, angles) in channels)
        {
            if ((uint)bone >= (uint)bones.Count)
            {
                continue;
            }
            bones[bone].LocalRotation = rest[bone] * Quaternion.Euler(0f, 0f, Sample(times, angles, time));
        }
    }

    private static float Sample(float[] times, float[] values, float t)
    {
        if (t <= times[0])
        {
            return values[0];
        }
        for (var i = 1; i < times.Length; i++)
        {
            if (t < times[i])
            {
                var f = (t - times[i - 1]) / (times[i] - times[i - 1]);
                return values[i - 1] + (values[i] - values[i - 1]) * f;
            }
        }
        return values[^1];
    }
}
