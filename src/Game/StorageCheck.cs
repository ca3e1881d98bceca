using Engine;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Host.Ui;

namespace Game;

/// <summary>
/// The start-up check that the storage folder can be written, and the box that says so when it
/// cannot: without it every download, manifest and setting fails and the window stays black.
/// Main thread.
/// </summary>
public static class StorageCheck
{
    /// <summary>True when <paramref name="folder"/> exists or can be made and a file in it can be written; else why not.</summary>
    public static bool CanWrite(string folder, out string reason)
    {
        var probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            reason = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Shows the box: which folder cannot be written, and one button that leaves the game. Made in
    /// code, since the dialog templates live in bundles that this folder would have held.
    /// </summary>
    public static MessageBox? Show(string folder)
    {
        var holder = new GameObject("StorageProblemTemplates");
        EngineObject.DontDestroyOnLoad(holder);
        holder.SetActive(false);
        var template = BoxTemplate(holder);
        UiServices.Current.TemplateSource = name => name == "MessageBox.prefab" ? template : null;
        return UICommon.ShowMessageBox("The storage folder cannot be written:\n" + folder, "Leave", static _ => Application.Quit());
    }

    private static GameObject Child(GameObject parent, string name, Vector3 pos)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = pos;
        return go;
    }

    private static T Widget<T>(GameObject parent, string name, Vector3 pos, int w, int h, int depth, Color c)
        where T : UIWidget, new()
    {
        var x = Child(parent, name, pos).AddComponent<T>();
        x.width = w;
        x.height = h;
        x.depth = depth;
        x.color = c;
        return x;
    }

    private static GameObject BoxTemplate(GameObject holder)
    {
        var root = Child(holder, "MessageBox", Vector3.zero);
        root.AddComponent<UIRoot>();
        var box = root.AddComponent<MessageBox>();
        box.uiCamera = Child(root, "Camera", Vector3.zero).AddComponent<UICamera>();
        Widget<UISprite>(root, "Panel", Vector3.zero, 900, 400, 1, new Color(0.45f, 0.08f, 0.08f, 1f));
        box.titleLabel = Widget<UILabel>(root, "Title", new Vector3(0, 40, 0), 860, 160, 2, Color.white);
        box.titleLabel.fontSize = 30;
        box.titleLabel.alignment = TextAlignment.Center;
        MessageBoxButton Button(string name)
        {
            var bg = Widget<UISprite>(root, name, Vector3.zero, 200, 56, 2, new Color(0.85f, 0.85f, 0.85f, 1f));
            bg.raycastTarget = true;
            var b = bg.GameObject.AddComponent<MessageBoxButton>();
            b.messageBox = box;
            b.label = Widget<UILabel>(bg.GameObject, "Label", Vector3.zero, 190, 44, 3, Color.black);
            b.label.fontSize = 26;
            b.label.alignment = TextAlignment.Center;
            var ui = bg.GameObject.AddComponent<UIButton>();
            ui.onClick.Add(new EventDelegate(b, nameof(MessageBoxButton.OnClick)));
            return b;
        }
        box.button1 = Button("Button1");
        box.button2 = Button("Button2");
        box.button3 = Button("Button3");
        box.button3.GameObject.SetActive(false);
        return root;
    }
}
