using Engine;

namespace Host.Boot.Login;

/// <summary>One falling parachutist: falls along its own down axis and starts again above its start point. Main thread only.</summary>
public sealed class DropController : Behaviour
{
    /// <summary>Below this height the parachutist wraps.</summary>
    public const float WrapHeight = -2f;

    /// <summary>Fall speed, units per second.</summary>
    public float v = 0.2f;

    /// <summary>Height added to the start point when it wraps.</summary>
    public int hOffset = 5;

    /// <summary>Where it started.</summary>
    public Vector3 oriPos;

    protected override void Start()
    {
        oriPos = Transform.Position;
        Transform.EulerAngles = new Vector3(0, RandomSource.Range(0f, 360f), 0);
    }

    protected override void Update()
    {
        Transform.Position -= Transform.Up * (v * Time.deltaTime);
        if (Transform.Position.y < WrapHeight)
        {
            Transform.Position = oriPos + new Vector3(0, hOffset, 0);
        }
    }
}
