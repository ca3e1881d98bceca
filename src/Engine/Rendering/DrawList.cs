/*
 * Collects what one camera sees and draws it in sorted order. Build walks the renderer registry,
 * culls, adds one item per live material slot and sorts; Execute then draws the items and empties
 * the list. Each Execute therefore needs its own Build before it, and the sorted order can be
 * inspected only between the two. Sorting moves indices in a second array, while the items stay
 * where they were written.
 */
namespace Engine.Rendering;

/// <summary>
/// One camera's visible draws: culled by layer and frustum, sorted by render queue, then (transparent
/// queues, above 2500) back to front, (opaque) by shader and material to save state changes. Buffers
/// are kept and reused, so a steady scene allocates nothing. One list per nesting level of camera renders.
/// </summary>
internal sealed class DrawList
{
    /// <summary>
    /// Reused for each item; Execute resets it to the item's material and property block before
    /// drawing.
    /// </summary>
    private readonly ShaderPropertyLookup lookup = new();
    private readonly Comparison<int> comparison;
    private Item[] items = new Item[64];
    /// <summary>
    /// Indices into items, in draw order after the sort. It is kept as long as items.
    /// </summary>
    private int[] order = new int[64];
    private int count;

    public DrawList()
    {
        // Sorting indices (not the large items) through one cached delegate: no copies, no allocation.
        comparison = (a, b) => ItemComparer.Compare(in items[a], in items[b]);
    }

    public int Count => count;

    public void Build(Camera camera, in Frustum frustum, Vector3 cameraPosition, Vector3 cameraForward)
    {
        count = 0;
        var mask = camera.CullingMask;
        for (var i = 0; i < RendererRegistry.Count; i++)
        {
            var r = RendererRegistry.At(i);
            // The layer picks one bit of the mask: layer 5 tests bit value 32, and a mask of -1
            // passes every layer.
            if (!r.IsActiveAndEnabled || r.MaterialCount == 0 || (mask & (1 << (r.GameObject.Layer & 31))) == 0)
            {
                continue;
            }
            var matrix = r.DrawMatrix;
            var world = Renderer.TransformBounds(r.LocalBounds, matrix);
            if (!frustum.Intersects(world))
            {
                continue;
            }
            r.NotifyWillRender(camera);
            // The notification can run code that disables the renderer, so its state is tested
            // again, and the mesh and matrix are fetched only afterwards.
            if (!r.IsActiveAndEnabled)
            {
                continue;
            }
            var mesh = r.GetMesh(camera);
            if (mesh == null)
            {
                continue;
            }
            matrix = r.DrawMatrix;
            // Distance along the view direction, not straight-line distance: a centre 3 to the
            // side and 4 ahead has depth 4, not 5.
            var depth = Vector3.Dot(world.center - cameraPosition, cameraForward);
            var subs = Math.Max(1, mesh.SubMeshCount);
            // Slots beyond the last submesh draw that submesh again: three materials on two
            // submeshes give 0, 1, 1. With fewer materials than submeshes, the remaining submeshes
            // are not drawn.
            for (var slot = 0; slot < r.MaterialCount; slot++)
            {
                var mat = r.SharedMaterialAt(slot);
                if (!EngineObject.IsAlive(mat))
                {
                    continue;
                }
                if (count == items.Length)
                {
                    Array.Resize(ref items, items.Length * 2);
                    Array.Resize(ref order, items.Length);
                }
                order[count] = count;
                // The index is evaluated before the right-hand side, so the first item sits at 0
                // with Sequence 1. Only the rising order of Sequence matters.
                items[count++] = new Item
                {
                    Renderer = r,
                    Material = mat!,
                    Mesh = mesh,
                    SubMesh = Math.Min(slot, subs - 1),
                    Queue = mat!.RenderQueue,
                    SortingOrder = r.SortingOrder,
                    Depth = depth,
                    ShaderId = mat.Shader.Id,
                    MaterialId = mat.GetInstanceID(),
                    Sequence = count,
                    Matrix = matrix,
                };
            }
        }
        // Only the filled part is sorted, as later entries are stale. Span sorting is not stable,
        // so the comparison has to break ties itself.
        order.AsSpan(0, count).Sort(comparison);
    }

    /// <summary>The material of the i-th draw in sorted order (tests and logs).</summary>
    public Material MaterialAt(int i) => items[order[i]].Material;

    public void Execute(IGraphicsDevice device, long frame)
    {
        for (var i = 0; i < count; i++)
        {
            ref var it = ref items[order[i]];
            // Preparing comes first because the range is that of the uploaded mesh; a zero handle
            // or an empty range skips the draw.
            var handle = it.Mesh.PrepareForDraw(device, frame);
            var range = it.Mesh.UploadedRange(it.SubMesh);
            if (handle != 0 && range.IndexCount > 0)
            {
                lookup.Reset(it.Material, it.Renderer.PropertyBlock);
                var shader = it.Material.Shader;
                Graphics.DrawPasses(device, handle, range, shader, lookup, it.Matrix, 0, shader.PassCount, it.Renderer);
                it.Renderer.LastDrawnFrame = frame;
            }
        }
        // Drop references so destroyed objects are not kept alive by the buffer.
        Array.Clear(items, 0, count);
        count = 0;
    }

    private struct Item
    {
        public Renderer Renderer;
        public Material Material;
        public Mesh Mesh;
        public int SubMesh;
        public int Queue;
        public int SortingOrder;
        public float Depth;
        public int ShaderId;
        public int MaterialId;
        public int Sequence;
        public Matrix4x4 Matrix;
    }

    private static class ItemComparer
    {
        /// <summary>
        /// SortingOrder ranks right after the queue, so it outweighs both depth and state grouping.
        /// </summary>
        public static int Compare(in Item a, in Item b)
        {
            if (a.Queue != b.Queue)
            {
                return a.Queue < b.Queue ? -1 : 1;
            }
            if (a.SortingOrder != b.SortingOrder)
            {
                return a.SortingOrder < b.SortingOrder ? -1 : 1;
            }
            if (a.Queue > RenderQueue.GeometryLast)
            {
                // Farther items come first so nearer ones blend over them: depth 10 is drawn
                // before depth 5.
                if (a.Depth != b.Depth)
                {
                    return a.Depth > b.Depth ? -1 : 1;
                }
            }
            else
            {
                if (a.ShaderId != b.ShaderId)
                {
                    return a.ShaderId < b.ShaderId ? -1 : 1;
                }
                if (a.MaterialId != b.MaterialId)
                {
                    return a.MaterialId < b.MaterialId ? -1 : 1;
                }
            }
            // Sequence differs for each item of a build, so ties keep registry and slot order and
            // equal draws do not swap between frames.
            return a.Sequence.CompareTo(b.Sequence);
        }
    }
}
