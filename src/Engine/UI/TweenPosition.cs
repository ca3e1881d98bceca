namespace Engine.UI;

/// <summary>Tweens the local position from <see cref="from"/> to <see cref="to"/>.</summary>
public class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;

    protected override void OnUpdate(float value) => Transform.LocalPosition = Vector3.LerpUnclamped(from, to, value);
}
