using Engine;
using Engine.Physics;
using Host.Render.Components;

namespace Host.Battle;

/// <summary>One placed decoration of the battle map: its kind, placement, visible copy with a tint, and hover and selection. Main thread only.</summary>
public sealed class TDDeco : Behaviour
{
    /// <summary>The tint of a hovered decoration (the engine's yellow).</summary>
    public static readonly Color HoverColor = new(1f, 0.9215686f, 0.01568628f, 1f);

    /// <summary>The tint of a selected decoration.</summary>
    public static readonly Color SelectColor = new(0f, 1f, 0f, 1f);

    public TDDecoInfo? info;
    public float x;
    public float z;
    public bool selected;
    public bool hovered;

    [NonSerialized]
    private BoxCollider? box;

    [NonSerialized]
    private ColorSetter? colorSetter;

    /// <summary>The tint setter on the visible copy (null before <see cref="SetData"/>).</summary>
    public ColorSetter? ColorSetter => colorSetter;

    /// <summary>Takes on the kind, stores the placement and moves to (x, 0, z).</summary>
    public void SetData(TDDecoInfo info, float x, float z)
    {
        ArgumentNullException.ThrowIfNull(info);
        SetInfo(info);
        this.x = x;
        this.z = z;
        Transform.LocalPosition = new Vector3(x, 0f, z);
    }

    private void SetInfo(TDDecoInfo kind)
    {
        info = kind;
        GameObject.Name = kind.name;
        if (kind.prefab is not GameObject template)
        {
            return;
        }
        var copy = Instantiate(template);
        copy.SetActive(true);
        TDTerrainUtils.AddToParent(copy.Transform, Transform, true);
        colorSetter = copy.AddComponent<ColorSetter>();
    }

    public void SetHoverd(bool hovered)
    {
        if (selected)
        {
            return;
        }
        this.hovered = hovered;
        Tint(hovered ? HoverColor : Color.white);
    }

    public void SetSelected(bool selected)
    {
        this.selected = selected;
        Tint(selected ? SelectColor : Color.white);
    }

    private void Tint(Color c)
    {
        if (colorSetter != null)
        {
            colorSetter.color = c;
        }
    }

    /// <summary>Casts the ray against the first box collider among the children (inactive ones too), up to 4000.</summary>
    public bool HitTestRay(Ray ray, out RaycastHit hit)
    {
        box ??= GetComponentInChildren<BoxCollider>(true);
        if (box == null)
        {
            hit = default;
            return false;
        }
        return box.Raycast(ray, out hit, 4000f);
    }

    public void Destroy() => Destroy(GameObject);
}
