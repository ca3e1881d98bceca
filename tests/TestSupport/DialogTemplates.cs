using Engine;
using Engine.UI;
using Host.Ui;

namespace TestSupport;

/// <summary>
/// Code-built stand-ins for the dialog templates of the bundles ("MessageBox.prefab", "ToastUI.prefab"),
/// parked under a hidden, inactive, persistent holder as bundle prefabs are.
/// </summary>
public sealed class DialogTemplates
{
    public DialogTemplates()
    {
        var holder = new GameObject("templates");
        EngineObject.DontDestroyOnLoad(holder);
        holder.SetActive(false);
        MessageBox = BuildMessageBox();
        MessageBox.Transform.SetParent(holder.Transform, false);
        Toast = BuildToast();
        Toast.Transform.SetParent(holder.Transform, false);
    }

    /// <summary>Root "MessageBox": a UI root with camera, title, timer, helper label and three buttons (the third hidden).</summary>
    public GameObject MessageBox { get; }

    /// <summary>Root "Toast": a label and a scale tween that reverses when it ends.</summary>
    public GameObject Toast { get; }

    /// <summary>The template of a bundle asset name, or null: what <see cref="UiServices.TemplateSource"/> answers.</summary>
    public GameObject? Find(string name) => name switch
    {
        "MessageBox.prefab" => MessageBox,
        "ToastUI.prefab" => Toast,
        _ => null,
    };

    /// <summary>Makes the dialog layer take its templates from here.</summary>
    public DialogTemplates Install()
    {
        UiServices.Current.TemplateSource = Find;
        return this;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static GameObject BuildMessageBox()
    {
        var root = new GameObject("MessageBox");
        root.AddComponent<UIRoot>();
        var box = root.AddComponent<MessageBox>();
        box.uiCamera = Child(root, "Camera").AddComponent<UICamera>();
        box.titleLabel = Child(root, "Title").AddComponent<UILabel>();
        var timer = Child(root, "Timer");
        box.timerLabel = timer.AddComponent<UILabel>();
        timer.SetActive(false);
        box.AIHelperLabel = Child(root, "Helper").AddComponent<UILabel>();
        MessageBoxButton Button(string name, bool active)
        {
            var go = Child(root, name);
            var b = go.AddComponent<MessageBoxButton>();
            b.label = Child(go, "Label").AddComponent<UILabel>();
            b.messageBox = box;
            var ui = go.AddComponent<UIButton>();
            ui.onClick.Add(new EventDelegate(b, nameof(MessageBoxButton.OnClick)));
            go.SetActive(active);
            return b;
        }
        box.button1 = Button("Button1", true);
        box.button2 = Button("Button2", true);
        box.button3 = Button("Button3", false);
        return root;
    }

    private static GameObject BuildToast()
    {
        var root = new GameObject("Toast");
        var toast = root.AddComponent<ToastUI>();
        toast.label = Child(root, "Label").AddComponent<UILabel>();
        var tween = root.AddComponent<TweenScale>();
        tween.from = Vector3.zero;
        tween.to = Vector3.one;
        tween.duration = 0.2f;
        tween.onFinished.Add(new EventDelegate(toast, nameof(ToastUI.TweenReverse)));
        toast.tweenScale = tween;
        return root;
    }
}
