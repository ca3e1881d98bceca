using Engine;
using Engine.Platform;
using Engine.UI;
using Host.Ui;

namespace Host.Ui.Tests;

/// <summary>A clean engine, settings in a temp folder, and code-built dialog templates.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "gh-ui-" + Guid.NewGuid().ToString("N"));
        Application.SetStorageFolder(Root);
        EngineLoop.Reset();
        UILabel.GlobalRightToLeft = false;
        Tables["string_en.txt"] = """[["Contact_Official","Contact us"],["ok","OK"]]""";
        UiServices.Current.TableSource = name => Tables.TryGetValue(name, out var t) ? t : null;
        // Templates sit under a hidden, inactive, persistent holder, as bundle prefabs do.
        var holder = new GameObject("templates");
        EngineObject.DontDestroyOnLoad(holder);
        holder.SetActive(false);
        BoxTemplate = BuildBoxTemplate();
        BoxTemplate.Transform.SetParent(holder.Transform, false);
        ToastTemplate = BuildToastTemplate();
        ToastTemplate.Transform.SetParent(holder.Transform, false);
        UiServices.Current.TemplateSource = name => name switch
        {
            "MessageBox.prefab" => BoxTemplate,
            "ToastUI.prefab" => ToastTemplate,
            _ => null,
        };
    }

    public string Root { get; }

    public Dictionary<string, string> Tables { get; } = [];

    public GameObject BoxTemplate { get; }

    public GameObject ToastTemplate { get; }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static GameObject BuildBoxTemplate()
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

    private static GameObject BuildToastTemplate()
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

    public void Dispose()
    {
        EngineLoop.Reset();
        UiServices.Current.TemplateSource = static _ => null;
        UiServices.Current.TableSource = static _ => null;
        UILabel.GlobalRightToLeft = false;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
