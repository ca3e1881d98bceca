using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Host.Core.Logging;

namespace Host.Ui.Guide;

/// <summary>A guide screen: builds a step's pointer objects.</summary>
public abstract class GuideUI
{
    public const string ArrowTemplate = "GuideUI_Arrow.prefab";
    public const string ArrowEffect = "fx_ui_xinshouyindao";

    public GuideItem? item;

    public abstract GameObject? GenerateGuideUI(GuideItem step);

    /// <summary>A copy of the bundle template of that name; none (logged) when it is missing.</summary>
    public static GameObject? Make(string name)
    {
        var template = UiServices.Current.TemplateSource(name);
        if (template == null)
        {
            Logger.LogError("Cannot load the template " + name);
            return null;
        }
        return EngineObject.Instantiate(template);
    }

    /// <summary>
    /// Where the object is, in the guide's UI space (z 0), and its collider's size plus 10 each way;
    /// zero when the object is none or no camera serves it.
    /// </summary>
    public static (Vector3 Position, Vector2 Size) TargetRect(GameObject? obj)
    {
        if (obj == null || !EngineObject.IsAlive(obj) || !TryScreenPoint(obj, out var screen, out var col))
        {
            return (Vector3.zero, Vector2.zero);
        }
        var size = col != null
            ? new Vector2(MathF.Truncate(col.Size.x) + 10f, MathF.Truncate(col.Size.y) + 10f)
            : new Vector2(10f, 10f);
        var ui = GuideManager.Instance().UICamera;
        var world = ui != null ? ui.ScreenToWorld(screen) : new Vector3(screen.x, screen.y, 0f);
        return (new Vector3(world.x, world.y, 0f), size);
    }

    /// <summary>The object's screen point (its box collider's centre when it has one) through the camera that serves it.</summary>
    internal static bool TryScreenPoint(GameObject obj, out Vector2 screen, out Engine.Physics.BoxCollider? collider)
    {
        collider = obj.GetComponent<Engine.Physics.BoxCollider>();
        var world = collider != null ? obj.Transform.TransformPoint(collider.Center) : obj.Transform.Position;
        var cam = UiCameraFor(obj);
        if (cam != null)
        {
            screen = cam.WorldToScreen(world);
            return true;
        }
        var main = Camera.Main;
        if (main != null && main.IsActiveAndEnabled && obj.Transform.Root.GetComponentInChildren<UICamera>(true) == null)
        {
            var p = main.WorldToScreenPoint(world);
            screen = new Vector2(p.x, p.y);
            return true;
        }
        screen = default;
        return false;
    }

    /// <summary>The enabled UI camera whose tree holds the object.</summary>
    internal static UICamera? UiCameraFor(GameObject obj)
    {
        var all = UICamera.All;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].IsActiveAndEnabled && obj.Transform.IsChildOf(all[i].ViewRoot))
            {
                return all[i];
            }
        }
        return null;
    }

    /// <summary>The first label among the arrow's children shows the tip, or hides when there is none.</summary>
    protected static void FillTip(GameObject arrow, string? tip)
    {
        var label = arrow.GetComponentInChildren<UILabel>(true);
        if (label == null)
        {
            return;
        }
        if (string.IsNullOrEmpty(tip))
        {
            label.GameObject.SetActive(false);
            return;
        }
        label.GameObject.SetActive(true);
        label.Text = tip;
    }

    /// <summary>The effect's scale for a padded width: 6 per pixel (960 per 160 pixels).</summary>
    public static float ArrowScale(float width) => 960f * (width / 160f);
}

/// <summary>Click steps: an arrow that follows the target.</summary>
public sealed class GuideUITestImp : GuideUI
{
    public override GameObject? GenerateGuideUI(GuideItem step)
    {
        item = step;
        var arrow = Make(ArrowTemplate);
        if (arrow == null)
        {
            return null;
        }
        var host = arrow.AddComponent<CoroutineHost>();
        host.StartCoroutine(SetArrow(step, step.TargetObject, arrow));
        FillTip(arrow, step.TipString);
        return arrow;
    }

    private static IEnumerator SetArrow(GuideItem step, GameObject? target, GameObject arrow)
    {
        var placed = 0;
        var effect = arrow.Transform.Find(ArrowEffect);
        while (true)
        {
            if (target == null || !EngineObject.IsAlive(target))
            {
                Logger.LogError("Check target is NULL.");
                var m = GuideManager.Instance();
                m.DestroyGuideUI();
                m.behaviour?.StartCoroutine(step.DoGuide());
                yield break;
            }
            var (pos, size) = TargetRect(target);
            // Padded by 34 each way; a side under 125 makes the frame 200 square. The effect follows the width.
            var w = size.x + 34f;
            if (w < 125f || size.y + 34f < 125f)
            {
                w = 200f;
            }
            if (effect != null)
            {
                var k = ArrowScale(w);
                effect.LocalScale = new Vector3(k, k, k);
            }
            arrow.Transform.Position = pos;
            if (placed <= 4)
            {
                yield return null;
            }
            else
            {
                yield return new WaitForSeconds(0.05f);
            }
            placed++;
        }
    }
}

/// <summary>Drag steps: an arrow framing the start object.</summary>
public sealed class DragGuideUIImp : GuideUI
{
    public override GameObject? GenerateGuideUI(GuideItem step)
    {
        item = step;
        var arrow = Make(ArrowTemplate);
        if (arrow == null)
        {
            return null;
        }
        var (pos, size) = TargetRect((step as DragGuideItem)?.FromObj);
        var sprite = arrow.GetComponentInChildren<UISprite>(true);
        if (sprite != null)
        {
            sprite.width = (int)size.x + 10;
            sprite.height = (int)size.y + 10;
        }
        arrow.Transform.Position = pos;
        FillTip(arrow, step.TipString);
        return arrow;
    }
}

/// <summary>Scenario steps show nothing.</summary>
public sealed class ScenarioGuideUIImp : GuideUI
{
    public override GameObject? GenerateGuideUI(GuideItem step)
    {
        item = step;
        return null;
    }
}
