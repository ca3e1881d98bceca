/*
 * Builds in code the two objects the guide system loads by name, a root with its camera and an
 * arrow screen, so that tests need no prefab files. The constructor assembles both under an
 * inactive holder and then puts itself in front of the template source it was given, so guide
 * names resolve here and other names still reach the dialog templates. The static helpers build
 * the game-side screens and buttons that guides point at.
 */
using Engine;
using Engine.Physics;
using Engine.UI;
using Host.Ui;

namespace Host.Ui.Tests.Guide;

/// <summary>Code-built guide templates ("GuideUIRoot.prefab", "GuideUI_Arrow.prefab") beside the dialog ones.</summary>
internal sealed class GuideTemplates
{
    public GuideTemplates(Func<string, GameObject?> dialogs)
    {
        // The holder survives scene unloads and is inactive, so the templates parented to it stay
        // inactive in the hierarchy while they wait to be requested.
        var holder = new GameObject("guide templates");
        EngineObject.DontDestroyOnLoad(holder);
        holder.SetActive(false);
        Root = new GameObject("GuideUIRoot");
        Root.AddComponent<UIRoot>();
        var cam = new GameObject("Camera");
        cam.Transform.SetParent(Root.Transform, false);
        cam.AddComponent<UICamera>().depth = 50;
        Root.Transform.SetParent(holder.Transform, false);

        Arrow = new GameObject("GuideUI_Arrow");
        var frame = Arrow.AddComponent<UISprite>();
        frame.width = 10;
        frame.height = 10;
        frame.color = new Color(1f, 0.85f, 0f, 0.35f);
        var fx = new GameObject("fx_ui_xinshouyindao");
        fx.Transform.SetParent(Arrow.Transform, false);
        var ring = new GameObject("ring");
        ring.Transform.SetParent(fx.Transform, false);
        ring.Transform.LocalScale = new Vector3(1f / 6f, 1f / 6f, 1f); // the effect's scale is 6 per padded pixel: one unit here is the frame
        // The four bars trace the border of a unit square: a centre at 0.48 plus half of the 0.04
        // thickness puts the outer edge at 0.5. For a padded width of 200 the effect's scale is
        // 1200, and the ring's 1/6 brings the square to 200 units.
        foreach (var (x, y, sx, sy) in new[] { (0f, 0.48f, 1f, 0.04f), (0f, -0.48f, 1f, 0.04f), (0.48f, 0f, 0.04f, 1f), (-0.48f, 0f, 0.04f, 1f) })
        {
            var bar = new GameObject("edge");
            bar.Transform.SetParent(ring.Transform, false);
            bar.Transform.LocalPosition = new Vector3(x, y, 0f);
            bar.Transform.LocalScale = new Vector3(sx, sy, 1f);
            var bs = bar.AddComponent<UISprite>();
            bs.width = 1;
            bs.height = 1;
            bs.color = new Color(1f, 0.5f, 0f, 0.9f);
            bs.depth = 1;
        }
        // The pointer: a bar coming down onto the frame from the tip.
        var pointer = new GameObject("pointer");
        pointer.Transform.SetParent(Arrow.Transform, false);
        pointer.Transform.LocalPosition = new Vector3(0, 120, 0);
        var ps = pointer.AddComponent<UISprite>();
        ps.width = 8;
        ps.height = 40;
        ps.color = new Color(1f, 0.5f, 0f, 0.9f);
        ps.depth = 1;
        var tip = new GameObject("tip");
        tip.Transform.SetParent(Arrow.Transform, false);
        tip.Transform.LocalPosition = new Vector3(0, 160, 0);
        var label = tip.AddComponent<UILabel>();
        label.width = 300;
        label.height = 40;
        label.fontSize = 24;
        label.depth = 2;
        label.overflow = UILabelOverflow.ResizeFreely;
        Arrow.Transform.SetParent(holder.Transform, false);
        // The fallback must be the earlier delegate, read before this assignment; a lookup through
        // TemplateSource itself would call this switch again without end.
        UiServices.Current.TemplateSource = name => name switch
        {
            "GuideUIRoot.prefab" => Root,
            "GuideUI_Arrow.prefab" => Arrow,
            _ => dialogs(name),
        };
    }

    public GameObject Root { get; }

    public GameObject Arrow { get; }

    /// <summary>A UI tree with a camera and a button with a box collider at (x, y).</summary>
    public static (GameObject Root, UICamera Camera) Screen(string name)
    {
        // Makes only the root and its camera; the buttons come from Button, which hangs them
        // directly under the root so that a guide path reads "Main/Go".
        var root = new GameObject(name);
        root.AddComponent<UIRoot>();
        var cam = new GameObject("Camera");
        cam.Transform.SetParent(root.Transform, false);
        return (root, cam.AddComponent<UICamera>());
    }

    /// <summary>
    /// The collider gets the sprite's own size, so the area that takes touches is the visible one.
    /// Tests watch its Enabled flag to see what a guide has blocked.
    /// </summary>
    public static GameObject Button(GameObject root, string name, float x, float y, int w = 60, int h = 30)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var s = go.AddComponent<UISprite>();
        s.width = w;
        s.height = h;
        s.raycastTarget = true;
        go.AddComponent<BoxCollider>().Size = new Vector3(w, h, 1);
        go.AddComponent<UIButton>();
        return go;
    }
}
