using Engine;
using Engine.Animation;

namespace Host.Render.Components;

/// <summary>Starts the default animation of a skeletal figure. Main thread only.</summary>
public sealed class SkeletonToSolider : Behaviour
{
    /// <summary>Name of the clip every figure carries.</summary>
    public const string DefaultAnimation = "animation";

    /// <summary>The skeletal-animation component of the same object.</summary>
    public SkeletonAnimation? skeleton;

    protected override void Awake() => skeleton ??= GetComponent<SkeletonAnimation>();

    /// <summary>Loops "animation" on track 0; nothing without a skeleton.</summary>
    public void SetStart()
    {
        skeleton ??= GetComponent<SkeletonAnimation>();
        if (!IsAlive(skeleton))
        {
            Host.Core.Logging.Logger.LogWarning("SkeletonToSolider: no skeleton on " + GameObject.Name);
            return;
        }
        skeleton!.AnimationState.SetAnimation(0, DefaultAnimation, true);
    }
}
