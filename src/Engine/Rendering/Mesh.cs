using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Diagnostics;

namespace Engine.Rendering;

/// <summary>
/// CPU-side geometry: positions, normals, tangents, float colours, up to four texture channels of
/// 2 or 4 floats, and any number of submeshes of 32-bit triangle indices (empty ones allowed).
/// Setters copy into buffers the mesh keeps and reuses (no allocation once they are big enough).
/// The device copy is made lazily when the mesh is first drawn and refreshed at most once per frame:
/// changes after a frame's upload reach the device in the next frame. Main thread only.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    private const int Channels = 4;

    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Vector4[] tangents = [];
    private Color[] colors = [];
    private readonly float[][] uvs = [[], [], [], []];
    private readonly int[] uvDims = new int[Channels];
    private bool hasNormals;
    private bool hasTangents;
    private bool hasColors;
    private int vertexCount;

    private int[][] subIndices = [[]];
    private int[] subCounts = [0];
    private int subMeshCount = 1;

    private Bounds bounds;
    private bool dirty = true;
    private int handle;
    private IGraphicsDevice? handleDevice;
    private long uploadFrame = -1;
    private int[] uploadIndices = [];
    private SubMeshRange[] uploadedRanges = [];

    public Mesh()
    {
        Name = "Mesh";
    }

    /// <summary>Number of vertices (the length of the position stream).</summary>
    public int VertexCount => vertexCount;

    /// <summary>Whether <see cref="MarkDynamic"/> was called: the device keeps buffers suited to frequent updates.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>Uploads of this mesh so far (all devices).</summary>
    public int UploadCount { get; private set; }

    /// <summary>Local-space box around the positions; set by <see cref="RecalculateBounds"/> (and by <see cref="SetTriangles(ReadOnlySpan{int}, int, bool)"/> unless asked not to).</summary>
    public Bounds Bounds
    {
        get => bounds;
        set => bounds = value;
    }

    /// <summary>Number of submeshes. Growing adds empty ones; shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => subMeshCount;
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Submesh count cannot be negative.");
            }
            if (value > subIndices.Length)
            {
                var grown = new int[value][];
                Array.Copy(subIndices, grown, subIndices.Length);
                for (var i = subIndices.Length; i < value; i++)
                {
                    grown[i] = [];
                }
                subIndices = grown;
                Array.Resize(ref subCounts, value);
            }
            for (var i = value; i < subMeshCount; i++)
            {
                subCounts[i] = 0;
            }
            for (var i = subMeshCount; i < value; i++)
            {
                subCounts[i] = 0;
            }
            subMeshCount = value;
            dirty = true;
        }
    }

    /// <summary>Hints that the mesh changes often.</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>
    /// Empties vertices and triangles and leaves one empty submesh. With <paramref name="keepVertexLayout"/>
    /// the channels the mesh had stay declared (and their buffers stay allocated for reuse).
    /// </summary>
    public void Clear(bool keepVertexLayout = true)
    {
        vertexCount = 0;
        subMeshCount = 1;
        Array.Clear(subCounts);
        if (!keepVertexLayout)
        {
            hasNormals = hasTangents = hasColors = false;
            Array.Clear(uvDims);
        }
        bounds = default;
        dirty = true;
    }

    // ---- vertex streams ----

    /// <summary>Sets the positions; other channels keep their values and are cut or zero-extended to the new count.</summary>
    [OverloadResolutionPriority(1)]
    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        var n = values.Length;
        if (n != vertexCount)
        {
            Resize(n);
        }
        values.CopyTo(positions);
        dirty = true;
    }

    public void SetVertices(List<Vector3> values) => SetVertices(CollectionsMarshal.AsSpan(values));

    public void SetVertices(Vector3[] values) => SetVertices((ReadOnlySpan<Vector3>)values);

    /// <summary>Sets the first <paramref name="count"/> positions of <paramref name="values"/> from <paramref name="start"/>.</summary>
    public void SetVertices(Vector3[] values, int start, int count) => SetVertices(values.AsSpan(start, count));

    /// <summary>A copy of the positions.</summary>
    public Vector3[] Vertices
    {
        get => positions.AsSpan(0, vertexCount).ToArray();
        set => SetVertices(value);
    }

    public void GetVertices(List<Vector3> into) => Fill(into, positions.AsSpan(0, vertexCount));

    [OverloadResolutionPriority(1)]
    public void SetNormals(ReadOnlySpan<Vector3> values) => SetChannel(values, ref normals, ref hasNormals, "normals");

    public void SetNormals(List<Vector3> values) => SetNormals(CollectionsMarshal.AsSpan(values));

    public Vector3[] Normals
    {
        get => hasNormals ? normals.AsSpan(0, vertexCount).ToArray() : [];
        set => SetNormals(value);
    }

    public void GetNormals(List<Vector3> into) => Fill(into, hasNormals ? normals.AsSpan(0, vertexCount) : default);

    [OverloadResolutionPriority(1)]
    public void SetTangents(ReadOnlySpan<Vector4> values) => SetChannel(values, ref tangents, ref hasTangents, "tangents");

    public void SetTangents(List<Vector4> values) => SetTangents(CollectionsMarshal.AsSpan(values));

    public Vector4[] Tangents
    {
        get => hasTangents ? tangents.AsSpan(0, vertexCount).ToArray() : [];
        set => SetTangents(value);
    }

    [OverloadResolutionPriority(1)]
    public void SetColors(ReadOnlySpan<Color> values) => SetChannel(values, ref colors, ref hasColors, "colours");

    public void SetColors(List<Color> values) => SetColors(CollectionsMarshal.AsSpan(values));

    public void SetColors(ReadOnlySpan<Color32> values)
    {
        if (CheckLength(values.Length, "colours"))
        {
            Ensure(ref colors);
            for (var i = 0; i < values.Length; i++)
            {
                colors[i] = values[i];
            }
            hasColors = true;
            dirty = true;
        }
    }

    public void SetColors(List<Color32> values) => SetColors(CollectionsMarshal.AsSpan(values));

    public Color[] Colors
    {
        get => hasColors ? colors.AsSpan(0, vertexCount).ToArray() : [];
        set => SetColors(value);
    }

    public void GetColors(List<Color> into) => Fill(into, hasColors ? colors.AsSpan(0, vertexCount) : default);

    /// <summary>Sets texture channel 0..3 with two components per vertex.</summary>
    [OverloadResolutionPriority(1)]
    public void SetUVs(int channel, ReadOnlySpan<Vector2> values) =>
        SetUvFloats(channel, MemoryMarshal.Cast<Vector2, float>(values), 2, values.Length);

    public void SetUVs(int channel, List<Vector2> values) => SetUVs(channel, CollectionsMarshal.AsSpan(values));

    public void SetUVs(int channel, Vector2[] values) => SetUVs(channel, (ReadOnlySpan<Vector2>)values);

    /// <summary>Sets texture channel 0..3 with four components per vertex.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector4> values) =>
        SetUvFloats(channel, MemoryMarshal.Cast<Vector4, float>(values), 4, values.Length);

    public void SetUVs(int channel, List<Vector4> values) => SetUVs(channel, CollectionsMarshal.AsSpan(values));

    public void SetUVs(int channel, Vector4[] values) => SetUVs(channel, (ReadOnlySpan<Vector4>)values);

    /// <summary>Sets texture channel 0..3 from 3D values, stored as four components with w = 0.</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector3> values)
    {
        if (!CheckChannel(channel) || !CheckLength(values.Length, "texture coordinates"))
        {
            return;
        }
        var dst = EnsureUv(channel, 4);
        for (var i = 0; i < values.Length; i++)
        {
            dst[i * 4] = values[i].x;
            dst[i * 4 + 1] = values[i].y;
            dst[i * 4 + 2] = values[i].z;
            dst[i * 4 + 3] = 0f;
        }
        dirty = true;
    }

    public void SetUVs(int channel, List<Vector3> values) => SetUVs(channel, CollectionsMarshal.AsSpan(values));

    /// <summary>Components per vertex of a texture channel: 0 (absent), 2 or 4.</summary>
    public int GetUVDimension(int channel) => CheckChannel(channel) ? uvDims[channel] : 0;

    /// <summary>Reads channel 0..3 as 2D values (extra components dropped).</summary>
    public void GetUVs(int channel, List<Vector2> into)
    {
        into.Clear();
        if (!CheckChannel(channel) || uvDims[channel] == 0)
        {
            return;
        }
        var d = uvDims[channel];
        var src = uvs[channel];
        for (var i = 0; i < vertexCount; i++)
        {
            into.Add(new Vector2(src[i * d], src[i * d + 1]));
        }
    }

    /// <summary>Reads channel 0..3 as 4D values (missing components zero).</summary>
    public void GetUVs(int channel, List<Vector4> into)
    {
        into.Clear();
        if (!CheckChannel(channel) || uvDims[channel] == 0)
        {
            return;
        }
        var d = uvDims[channel];
        var src = uvs[channel];
        for (var i = 0; i < vertexCount; i++)
        {
            into.Add(d == 4 ? new Vector4(src[i * 4], src[i * 4 + 1], src[i * 4 + 2], src[i * 4 + 3]) : new Vector4(src[i * 2], src[i * 2 + 1], 0f, 0f));
        }
    }

    /// <summary>Channel 0 as 2D values.</summary>
    public Vector2[] Uv
    {
        get => GetUvArray(0);
        set => SetUVs(0, value);
    }

    /// <summary>Channel 1 as 2D values.</summary>
    public Vector2[] Uv2
    {
        get => GetUvArray(1);
        set => SetUVs(1, value);
    }

    // ---- triangles ----

    /// <summary>
    /// Replaces the triangle list of one submesh. Refused (logged, nothing changes) when the submesh
    /// does not exist, the length is not a multiple of 3 or an index is outside the vertices.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh, bool calculateBounds = true)
    {
        if ((uint)submesh >= (uint)subMeshCount)
        {
            LogSink.Write(LogLevel.Error, $"Mesh \"{Name}\": submesh {submesh} out of range (count {subMeshCount}).");
            return;
        }
        if (triangles.Length % 3 != 0)
        {
            LogSink.Write(LogLevel.Error, $"Mesh \"{Name}\": triangle list length {triangles.Length} is not a multiple of 3.");
            return;
        }
        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)vertexCount)
            {
                LogSink.Write(LogLevel.Error, $"Mesh \"{Name}\": triangle index {index} outside {vertexCount} vertices.");
                return;
            }
        }
        if (subIndices[submesh].Length < triangles.Length)
        {
            subIndices[submesh] = new int[triangles.Length];
        }
        triangles.CopyTo(subIndices[submesh]);
        subCounts[submesh] = triangles.Length;
        if (calculateBounds)
        {
            RecalculateBounds();
        }
        dirty = true;
    }

    public void SetTriangles(List<int> triangles, int submesh, bool calculateBounds = true) =>
        SetTriangles(CollectionsMarshal.AsSpan(triangles), submesh, calculateBounds);

    public void SetTriangles(int[] triangles, int submesh, bool calculateBounds = true) =>
        SetTriangles((ReadOnlySpan<int>)triangles, submesh, calculateBounds);

    /// <summary>All triangles, submeshes concatenated; setting makes a single submesh.</summary>
    public int[] Triangles
    {
        get
        {
            var total = 0;
            for (var i = 0; i < subMeshCount; i++)
            {
                total += subCounts[i];
            }
            var all = new int[total];
            var at = 0;
            for (var i = 0; i < subMeshCount; i++)
            {
                subIndices[i].AsSpan(0, subCounts[i]).CopyTo(all.AsSpan(at));
                at += subCounts[i];
            }
            return all;
        }
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int[] GetTriangles(int submesh) => CheckSubmesh(submesh) ? subIndices[submesh].AsSpan(0, subCounts[submesh]).ToArray() : [];

    public void GetTriangles(List<int> into, int submesh) => Fill(into, CheckSubmesh(submesh) ? subIndices[submesh].AsSpan(0, subCounts[submesh]) : default);

    /// <summary>Indices in one submesh (0 for an unknown submesh).</summary>
    public int GetIndexCount(int submesh) => CheckSubmesh(submesh) ? subCounts[submesh] : 0;

    // ---- device copy ----

    /// <summary>
    /// The device handle, uploading first when the mesh changed and has not been uploaded this frame.
    /// 0 when there is nothing to draw yet.
    /// </summary>
    internal int PrepareForDraw(IGraphicsDevice device, long frame)
    {
        if (handle == 0 || !ReferenceEquals(handleDevice, device))
        {
            handle = device.CreateMesh(IsDynamic);
            handleDevice = device;
            dirty = true;
            uploadFrame = -1;
            uploadedRanges = [];
        }
        if (dirty && uploadFrame != frame)
        {
            Upload(device, frame);
        }
        return handle;
    }

    /// <summary>Index range of a submesh in the device copy (empty when it was not uploaded).</summary>
    internal SubMeshRange UploadedRange(int submesh) => (uint)submesh < (uint)uploadedRanges.Length ? uploadedRanges[submesh] : default;

    internal int UploadedSubMeshCount => uploadedRanges.Length;

    private void Upload(IGraphicsDevice device, long frame)
    {
        MainThread.AssertMain("Uploading a mesh");
        var total = 0;
        for (var i = 0; i < subMeshCount; i++)
        {
            total += subCounts[i];
        }
        if (uploadIndices.Length < total)
        {
            uploadIndices = new int[Math.Max(total, uploadIndices.Length * 2)];
        }
        if (uploadedRanges.Length != subMeshCount)
        {
            uploadedRanges = new SubMeshRange[subMeshCount];
        }
        var at = 0;
        for (var i = 0; i < subMeshCount; i++)
        {
            var src = subIndices[i].AsSpan(0, subCounts[i]);
            foreach (var index in src)
            {
                if (index >= vertexCount)
                {
                    // Positions shrank under the triangles: keep the last good device copy.
                    LogSink.Write(LogLevel.Error, $"Mesh \"{Name}\": triangles refer to vertex {index} of {vertexCount}; not uploaded.");
                    dirty = false;
                    return;
                }
            }
            src.CopyTo(uploadIndices.AsSpan(at));
            uploadedRanges[i] = new SubMeshRange(at, src.Length);
            at += src.Length;
        }
        var data = new MeshData
        {
            VertexCount = vertexCount,
            Positions = positions.AsSpan(0, vertexCount),
            Normals = hasNormals ? normals.AsSpan(0, vertexCount) : default,
            Tangents = hasTangents ? tangents.AsSpan(0, vertexCount) : default,
            Colors = hasColors ? colors.AsSpan(0, vertexCount) : default,
            Uv0 = uvs[0].AsSpan(0, vertexCount * uvDims[0]),
            Uv1 = uvs[1].AsSpan(0, vertexCount * uvDims[1]),
            Uv2 = uvs[2].AsSpan(0, vertexCount * uvDims[2]),
            Uv3 = uvs[3].AsSpan(0, vertexCount * uvDims[3]),
            Uv0Dimension = uvDims[0],
            Uv1Dimension = uvDims[1],
            Uv2Dimension = uvDims[2],
            Uv3Dimension = uvDims[3],
            Indices = uploadIndices.AsSpan(0, total),
            SubMeshes = uploadedRanges,
        };
        device.UploadMesh(handle, data);
        UploadCount++;
        uploadFrame = frame;
        dirty = false;
    }

    internal override void DestroyNow()
    {
        if (handle != 0 && handleDevice != null)
        {
            GpuReleaseQueue.Enqueue(GpuResourceKind.Mesh, handle, handleDevice);
        }
        handle = 0;
        handleDevice = null;
        base.DestroyNow();
    }

    ~Mesh()
    {
        if (handle != 0 && handleDevice != null)
        {
#if DEBUG
            LogSink.Write(LogLevel.Info, $"Mesh \"{base.Name}\" was never destroyed; releasing it.");
#endif
            GpuReleaseQueue.Enqueue(GpuResourceKind.Mesh, handle, handleDevice);
        }
    }

    // ---- helpers ----

    private void Resize(int n)
    {
        Grow(ref positions, n);
        if (hasNormals)
        {
            Grow(ref normals, n);
        }
        if (hasTangents)
        {
            Grow(ref tangents, n);
        }
        if (hasColors)
        {
            Grow(ref colors, n);
        }
        for (var c = 0; c < Channels; c++)
        {
            if (uvDims[c] > 0 && uvs[c].Length < n * uvDims[c])
            {
                var grown = new float[n * uvDims[c]];
                uvs[c].AsSpan().CopyTo(grown);
                uvs[c] = grown;
            }
        }
        if (n > vertexCount)
        {
            // New vertices get zero values in the channels that exist.
            if (hasNormals)
            {
                Array.Clear(normals, vertexCount, n - vertexCount);
            }
            if (hasTangents)
            {
                Array.Clear(tangents, vertexCount, n - vertexCount);
            }
            if (hasColors)
            {
                Array.Clear(colors, vertexCount, n - vertexCount);
            }
            for (var c = 0; c < Channels; c++)
            {
                if (uvDims[c] > 0)
                {
                    Array.Clear(uvs[c], vertexCount * uvDims[c], (n - vertexCount) * uvDims[c]);
                }
            }
        }
        vertexCount = n;
    }

    private static void Grow<T>(ref T[] array, int n)
    {
        if (array.Length < n)
        {
            var grown = new T[n];
            array.AsSpan().CopyTo(grown);
            array = grown;
        }
    }

    private void Ensure<T>(ref T[] array) => Grow(ref array, vertexCount);

    // One per-vertex channel (normals, tangents, colours): a wrong length is reported and changes nothing.
    private void SetChannel<T>(ReadOnlySpan<T> values, ref T[] store, ref bool present, string what)
    {
        if (CheckLength(values.Length, what))
        {
            Ensure(ref store);
            values.CopyTo(store);
            present = true;
            dirty = true;
        }
    }

    private float[] EnsureUv(int channel, int dim)
    {
        if (uvs[channel].Length < vertexCount * dim)
        {
            uvs[channel] = new float[Math.Max(vertexCount, positions.Length) * dim];
        }
        uvDims[channel] = dim;
        return uvs[channel];
    }

    private void SetUvFloats(int channel, ReadOnlySpan<float> values, int dim, int count)
    {
        if (!CheckChannel(channel) || !CheckLength(count, "texture coordinates"))
        {
            return;
        }
        values.CopyTo(EnsureUv(channel, dim));
        dirty = true;
    }

    private Vector2[] GetUvArray(int channel)
    {
        var list = new List<Vector2>(vertexCount);
        GetUVs(channel, list);
        return [.. list];
    }

    private bool CheckLength(int length, string what)
    {
        if (length == vertexCount)
        {
            return true;
        }
        LogSink.Write(LogLevel.Error, $"Mesh \"{Name}\": {length} {what} for {vertexCount} vertices; ignored.");
        return false;
    }

    private static bool CheckChannel(int channel)
    {
        if ((uint)channel < Channels)
        {
            return true;
        }
        LogSink.Write(LogLevel.Error, $"Texture channel {channel} out of range 0..3.");
        return false;
    }

    private bool CheckSubmesh(int submesh) => (uint)submesh < (uint)subMeshCount;

    private static void Fill<T>(List<T> into, ReadOnlySpan<T> values)
    {
        into.Clear();
        into.AddRange(values);
    }
}
