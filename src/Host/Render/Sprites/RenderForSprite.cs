using Host.Core.Maths;

namespace Host.Render.Sprites;

/// <summary>What draws a sprite's geometry: batched into a shared group, or a mesh of its own.</summary>
public abstract class RenderForSprite
{
    /// <summary>The grid size changed: rebuild what depends on the point count (the sprite's local positions get the new count).</summary>
    public abstract void ChangeGrid();

    /// <summary>Every drawn frame: changed positions, coordinates and colours reach the screen.</summary>
    public abstract void Refresh();

    /// <summary>Brings the sprite's vertices up to date; true when they were recomputed.</summary>
    public abstract bool UpdateVertices();

    /// <summary>The local positions were rebuilt.</summary>
    public abstract void UpdateLocalMatrix();

    /// <summary>Chooses the material for the sprite's image, shader name and queue offset.</summary>
    public abstract void UpdateMaterial();

    /// <summary>Lets go of what it holds (the sprite is destroyed or changes renderer).</summary>
    public abstract void Destroy();

    /// <summary>Stops drawing until the next refresh.</summary>
    public abstract void Disable();

    /// <summary>True when the sprite's vertices are world positions; false when they are in the sprite's own space.</summary>
    internal abstract bool VerticesInWorld { get; }

    /// <summary>
    /// Two triangles per cell of a <paramref name="columns"/> × <paramref name="rows"/> grid whose
    /// (columns + 1) × (rows + 1) points start at index <paramref name="first"/>, rows from the bottom.
    /// </summary>
    protected static void AddGridTriangles(List<int> triangles, int columns, int rows, int first)
    {
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                var a = first + j + i * (columns + 1);
                var b = a + columns + 1;
                QuadIndices.Add(triangles, a, a + 1, b, b + 1);
            }
        }
    }
}
