namespace Engine.UI;

/// <summary>Tweens the local scale from <see cref="from"/> to <see cref="to"/>.</summary>
public class TweenScale : UITweener
{
    public Vector3 from = Vector3.one;
    public Vector3 to = Vector3.one;

    protected override void OnUpdate(float value) => Transform.LocalScale = Vector3.LerpUnclamped(from, to, value);
}
