using Engine;
using Host.Render.Components;

namespace Host.Terrain;

/// <summary>The scene component of one shown decoration, on its own object under the manager's decoration root. Main thread only.</summary>
public class TerrainDeco : Behaviour
{
    /// <summary>Its kind.</summary>
    public TerrainDecoInfo? info;

    /// <summary>Root cell column.</summary>
    public int gridX;

    /// <summary>Root cell row.</summary>
    public int gridZ;

    /// <summary><see cref="TerrainUtils.GridXZToIndex"/> of the root cell.</summary>
    public int gridIndex;

    private ColorSetter? colorSetter;
    private float alpha = 1f;
    private bool isSelected;
    private bool isHovered;

    /// <summary>Opacity while fading.</summary>
    public float Alpha => alpha;

    public bool IsSelected => isSelected;

    public bool IsHovered => isHovered;

    /// <summary>
    /// Shows <paramref name="info"/> rooted at (x, z) at height y: a copy of its model as child, the
    /// object in the middle of the footprint that runs from the root towards +x and +z.
    /// </summary>
    public void SetData(TerrainDecoInfo info, int x, int z, float y)
    {
        ArgumentNullException.ThrowIfNull(info);
        this.info = info;
        GameObject.Name = info.name;
        if (info.prefab is GameObject model)
        {
            var copy = Instantiate(model);
            copy.SetActive(true);
            TerrainUtils.AddToParent(copy.Transform, Transform);
        }
        Place(x, z, y);
    }

    /// <summary>Roots the decoration at (x, z) at height y, keeping its model: the middle of the footprint that runs towards +x and +z.</summary>
    public void Place(int x, int z, float y)
    {
        gridX = x;
        gridZ = z;
        gridIndex = TerrainUtils.GridXZToIndex(x, z);
        int xSize = info?.xSize ?? 1;
        int zSize = info?.zSize ?? 1;
        Transform.LocalPosition = new Vector3(x + xSize * 0.5f, y, z + zSize * 0.5f);
    }

    /// <summary>Adds the colour setter that fades the decoration, unless it has one.</summary>
    public void AddColorSetter() => colorSetter ??= GameObject.EnsureComponent<ColorSetter>();

    /// <summary>Lowers the opacity by 2 · <paramref name="d"/>; true when it reached 0.</summary>
    public bool UpdateAlpha(float d)
    {
        alpha = MathF.Max(0f, alpha - 2f * d);
        if (colorSetter != null)
        {
            colorSetter.color = new Color(1f, 1f, 1f, alpha);
        }
        return alpha == 0f;
    }

    /// <summary>Destroys the decoration's scene object.</summary>
    public void Destroy() => Destroy(GameObject);

    public void SetHoverd(bool hovered)
    {
        if (!isSelected)
        {
            isHovered = hovered;
        }
    }

    public void SetSelected(bool selected) => isSelected = selected;
}
