using Engine;
using Engine.UI;

namespace Host.Ui;

/// <summary>A short message from "ToastUI.prefab" that pops up and goes away by itself.</summary>
public class ToastUI : Behaviour
{
    public UICamera? uiCamera;
    public UILabel? label;
    public TweenScale? tweenScale;

    /// <summary>Wired to the end of the show tween: waits 1.5 s, plays it back, then removes the toast.</summary>
    public void TweenReverse()
    {
        if (tweenScale == null)
        {
            Destroy(GameObject);
            return;
        }
        tweenScale.delay = 1.5f;
        // The show tween's own finish handler (this method) must not run again at the end.
        tweenScale.onFinished.Clear();
        tweenScale.AddOnFinished(() => Destroy(GameObject));
        tweenScale.PlayReverse();
    }
}
