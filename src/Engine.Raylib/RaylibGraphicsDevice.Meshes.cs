/*
 * Keeps mesh geometry in GL: each mesh is a vertex array with its own float buffer per vertex
 * stream and one index buffer. Handles are positions in the shared mesh list, given out by
 * CreateMesh and needed by the other calls. UploadMesh binds the vertex array, passes each stream
 * through Stream, then writes the indices. Buffers are rewritten in place while the data fits and
 * replaced by larger ones when it does not. ReleaseMesh frees the GL objects and empties the slot.
 */
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using Shader = Engine.Rendering.Shader;
using Color = Engine.Color;

namespace Engine.Raylib;

public sealed unsafe partial class RaylibGraphicsDevice
{
    /// <summary>
    /// Position, normal, tangent and colour take locations 0 to 3 and the four UV sets 4 to 7. The
    /// location is also the index into the arrays of GpuMesh.
    /// </summary>
    private const int StreamCount = 8;
    private const int FloatType = 0x1406;

    public int CreateMesh(bool dynamic)
    {
        var mesh = new GpuMesh { Vao = Rlgl.LoadVertexArray(), Dynamic = dynamic };
        meshes.Add(mesh);
        // The list starts with a null at slot 0, so the first mesh gets handle 1. Released slots
        // stay null and are not refilled, so an old handle cannot reach a newer mesh.
        return meshes.Count - 1;
    }

    public void UploadMesh(int mesh, in MeshData data)
    {
        var m = meshes[mesh] ?? throw new ArgumentException($"Unknown mesh {mesh}.", nameof(mesh));
        MeshUploads++;
        // The vertex array records the attribute layouts and the index buffer binding, so it must
        // be bound before the streams and indices are set.
        Rlgl.EnableVertexArray(m.Vao);
        Stream(m, PositionLocation, MemoryMarshal.Cast<Vector3, float>(data.Positions), 3);
        Stream(m, NormalLocation, MemoryMarshal.Cast<Vector3, float>(data.Normals), 3);
        Stream(m, TangentLocation, MemoryMarshal.Cast<Vector4, float>(data.Tangents), 4);
        Stream(m, ColourLocation, MemoryMarshal.Cast<Color, float>(data.Colors), 4);
        for (var c = 0; c < 4; c++)
        {
            Stream(m, FirstUvLocation + c, data.GetUv(c), data.GetUvDimension(c));
        }
        var bytes = data.Indices.Length * sizeof(int);
        if (bytes > 0)
        {
            fixed (int* p = data.Indices)
            {
                // With 300 indices the buffer is made at 1200 bytes; 200 later (800 bytes) rewrite
                // its start, while 400 (1600 bytes) replace it.
                if (m.Ebo == 0 || m.EboCapacity < bytes)
                {
                    if (m.Ebo != 0)
                    {
                        Rlgl.UnloadVertexBuffer(m.Ebo);
                    }
                    m.Ebo = Rlgl.LoadVertexBufferElement(p, bytes, m.Dynamic);
                    m.EboCapacity = bytes;
                }
                else
                {
                    Rlgl.EnableVertexBufferElement(m.Ebo);
                    Rlgl.UpdateVertexBufferElements(m.Ebo, p, bytes, 0);
                }
            }
        }
        Rlgl.DisableVertexArray();
    }

    public void ReleaseMesh(int mesh)
    {
        // Zero, out-of-range and already released handles are ignored, so releasing twice does
        // nothing.
        if (mesh <= 0 || mesh >= meshes.Count || meshes[mesh] is not { } m)
        {
            return;
        }
        for (var i = 0; i < StreamCount; i++)
        {
            if (m.Vbo[i] != 0)
            {
                Rlgl.UnloadVertexBuffer(m.Vbo[i]);
            }
        }
        if (m.Ebo != 0)
        {
            Rlgl.UnloadVertexBuffer(m.Ebo);
        }
        Rlgl.UnloadVertexArray(m.Vao);
        meshes[mesh] = null;
    }

    private static void Stream(GpuMesh m, int location, ReadOnlySpan<float> values, int components)
    {
        // A missing stream is switched off so draws do not read values left from an earlier
        // upload; its buffer stays for reuse.
        if (values.IsEmpty || components == 0)
        {
            m.Components[location] = 0;
            Rlgl.DisableVertexAttribute((uint)location);
            return;
        }
        var bytes = values.Length * sizeof(float);
        fixed (float* p = values)
        {
            if (m.Vbo[location] == 0 || m.Capacity[location] < bytes)
            {
                if (m.Vbo[location] != 0)
                {
                    Rlgl.UnloadVertexBuffer(m.Vbo[location]);
                }
                m.Vbo[location] = Rlgl.LoadVertexBuffer(p, bytes, m.Dynamic);
                m.Capacity[location] = bytes;
            }
            else
            {
                Rlgl.UpdateVertexBuffer(m.Vbo[location], p, bytes, 0);
            }
        }
        // The attribute reads the buffer bound just above.
        Rlgl.SetVertexAttribute((uint)location, components, FloatType, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
        m.Components[location] = components;
    }

    private sealed class GpuMesh
    {
        public uint Vao;
        public bool Dynamic;
        public readonly uint[] Vbo = new uint[StreamCount];
        /// <summary>
        /// Allocated bytes per stream, which can exceed the size of the latest upload.
        /// </summary>
        public readonly int[] Capacity = new int[StreamCount];
        public readonly int[] Components = new int[StreamCount];
        public uint Ebo;
        public int EboCapacity;
    }
}
