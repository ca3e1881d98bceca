namespace Engine.UI;

/// <summary>Tweens the alpha of the object's widget (or panel) from <see cref="from"/> to <see cref="to"/>.</summary>
public class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    protected override void OnUpdate(float value)
    {
        var a = Mathf.LerpUnclamped(from, to, value);
        var w = GetComponent<UIWidget>();
        if (w != null)
        {
            w.alpha = a;
            return;
        }
        var p = GetComponent<UIPanel>();
        if (p != null)
        {
            p.alpha = a;
        }
    }
}
