/*
 * Compiles shader passes into GL programs and draws meshes and full-target blits with them.
 * TryCompileShader stores a ProgramInfo under the program's id; Draw and Blit look it up and both
 * end in DrawMesh, which sends uniforms, textures and render state before issuing the indexed
 * draw. DrawMesh skips GL calls whose effect is already cached in boundProgram, boundTextures,
 * appliedState, defaultsSet and matrixVersion. Code that changes GL state behind these fields must
 * therefore be followed by InvalidateStateCache, or later draws run with the wrong state.
 */
using System.Text;
using Engine.Rendering;
using Raylib_cs;
using Shader = Engine.Rendering.Shader;
using Color = Engine.Color;

namespace Engine.Raylib;

public sealed unsafe partial class RaylibGraphicsDevice
{
    /// <summary>
    /// Type codes for rlgl calls. The first three are uniform types and AttribVec4 is an attribute
    /// type; the two sets are numbered separately, so equal values are not interchangeable.
    /// </summary>
    private const int UniformFloat = 0;
    private const int UniformVec4 = 3;
    private const int UniformInt = 4;
    private const int AttribVec4 = 3;

    public bool TryCompileShader(Shader shader, int pass, out int program, out string error)
    {
        var p = shader.Passes[pass];
        // Emptied first so that the error text holds only messages gathered during this attempt.
        recentErrors.Clear();
        var vs = Compile(p.VertexSource, 0x8B31);
        // The fragment stage is not compiled once the vertex stage has failed, and id then stays
        // 0, which the check below reports as failure.
        var fs = vs == 0 ? 0u : Compile(p.FragmentSource, 0x8B30);
        uint id = 0;
        if (vs != 0 && fs != 0)
        {
            id = Rlgl.LoadShaderProgram(vs, fs);
        }
        if (id == 0)
        {
            program = 0;
            error = recentErrors.Count > 0 ? string.Join(" | ", recentErrors) : "compile or link failed";
            return false;
        }
        programs[(int)id] = new ProgramInfo(id, shader);
        program = (int)id;
        error = "";
        return true;
    }

    public void ReleaseShader(int program)
    {
        // An unknown or already released handle does nothing, so releasing twice does not delete a
        // program that GL no longer has.
        if (programs.Remove(program))
        {
            // A new program may get the same name.
            boundProgram = uint.MaxValue;
            Rlgl.UnloadShaderProgram((uint)program);
        }
    }

    public void Draw(in DrawCommand command)
    {
        // Handles start at 1, and a slot in meshes may be null. A bad mesh or program handle skips
        // the draw silently, and Draws does not count it.
        if (command.MeshHandle <= 0 || command.MeshHandle >= meshes.Count || meshes[command.MeshHandle] is not { } mesh
            || !programs.TryGetValue(command.Program, out var info))
        {
            return;
        }
        DrawMesh(mesh, command.Range, info, command.State, command.ObjectToWorld, command.Properties);
    }

    public void Blit(in BlitCommand command)
    {
        if (!programs.TryGetValue(command.Program, out var info))
        {
            return;
        }
        // The quad is built on the first blit and reused; 0 can mean "not built" because it is no
        // valid mesh handle.
        if (blitMesh == 0)
        {
            blitMesh = CreateBlitQuad();
        }
        var savedView = glView;
        var savedProjection = glProjection;
        var savedViewProjection = glViewProjection;
        // Maps the unit square onto the whole target: x = 0 lands on clip −1 and x = 1 on clip +1,
        // likewise for y.
        SetViewProjection(Matrix4x4.identity, Camera.OrthographicLeftHanded(0f, 1f, 0f, 1f, -1f, 1f));
        DrawMesh(meshes[blitMesh]!, new SubMeshRange(0, 6), info, command.State, Matrix4x4.identity, command.Properties);
        glView = savedView;
        glProjection = savedProjection;
        glViewProjection = savedViewProjection;
        // The camera matrices were restored by plain assignment, so the version must move by hand.
        // Otherwise the blit's program would keep the quad's matrices on its next draw.
        matrixVersion++;
    }

    private void DrawMesh(GpuMesh mesh, SubMeshRange range, ProgramInfo info, RenderState state, in Matrix4x4 objectToWorld, ShaderPropertyLookup properties)
    {
        Draws++;
        // GL state is cached between draws (see InvalidateStateCache): the software driver pays for
        // every call, and 2,000 draws a frame repeat the same program, state and camera matrices.
        if (boundProgram != info.Id)
        {
            Rlgl.EnableShader(info.Id);
            boundProgram = info.Id;
        }
        // A location of −1 means the linked program has no such active uniform. This matrix
        // belongs to the object, so it is sent on each draw without caching.
        if (info.ObjectToWorld >= 0)
        {
            Rlgl.SetUniformMatrix(info.ObjectToWorld, GlFrame.ToNumerics(objectToWorld));
        }
        // Uniform values live in the program, so each program remembers the version it last
        // received. Three draws in a row with one program and one camera send these matrices once.
        if (info.MatrixVersion != matrixVersion)
        {
            info.MatrixVersion = matrixVersion;
            if (info.MatrixV >= 0)
            {
                Rlgl.SetUniformMatrix(info.MatrixV, GlFrame.ToNumerics(glView));
            }
            if (info.MatrixP >= 0)
            {
                Rlgl.SetUniformMatrix(info.MatrixP, GlFrame.ToNumerics(glProjection));
            }
            if (info.MatrixVP >= 0)
            {
                Rlgl.SetUniformMatrix(info.MatrixVP, GlFrame.ToNumerics(glViewProjection));
            }
        }
        var stamp = properties.Stamp;
        // An equal stamp means this program already holds these property values, so the
        // non-texture uploads below can be skipped.
        var valuesCurrent = info.LastStamp == stamp;
        info.LastStamp = stamp;
        // Make every texture current first: creating or uploading one rebinds the active unit.
        Span<uint> handles = stackalloc uint[boundTextures.Length];
        var textureCount = 0;
        foreach (var u in info.Uniforms)
        {
            if (u.Property.Type == ShaderPropertyType.Texture && textureCount < handles.Length)
            {
                handles[textureCount++] = (uint)properties.GetTexture(u.Property.Id).GetNativeTextureHandle();
            }
        }
        // Walks Uniforms in the same order as the loop above, which is what makes handles[unit]
        // the texture of the current slot. Keep the two loops in step.
        var unit = 0;
        foreach (var u in info.Uniforms)
        {
            // Textures are still checked, because texture units are shared and another program may
            // have bound something else since.
            if (valuesCurrent && u.Property.Type != ShaderPropertyType.Texture)
            {
                continue;
            }
            switch (u.Property.Type)
            {
                case ShaderPropertyType.Float:
                {
                    var f = properties.GetVector(u.Property.Id).x;
                    Rlgl.SetUniform(u.Location, &f, UniformFloat, 1);
                    break;
                }
                case ShaderPropertyType.Color:
                case ShaderPropertyType.Vector:
                {
                    var v = properties.GetVector(u.Property.Id);
                    Rlgl.SetUniform(u.Location, &v, UniformVec4, 1);
                    break;
                }
                case ShaderPropertyType.Matrix:
                    Rlgl.SetUniformMatrix(u.Location, GlFrame.ToNumerics(properties.GetMatrix(u.Property.Id)));
                    break;
                case ShaderPropertyType.Texture:
                {
                    // Textures beyond the number of tracked units got no handle above and are left
                    // unbound.
                    if (unit >= textureCount)
                    {
                        break;
                    }
                    var handle = handles[unit];
                    if (boundTextures[unit] != handle)
                    {
                        Rlgl.ActiveTextureSlot(unit);
                        Rlgl.EnableTexture(handle);
                        boundTextures[unit] = handle;
                    }
                    // The order of Uniforms is fixed per program, so a sampler keeps its unit
                    // number and needs it only once.
                    if (!info.SamplersSet)
                    {
                        var slot = unit;
                        Rlgl.SetUniform(u.Location, &slot, UniformInt, 1);
                    }
                    unit++;
                    if (!valuesCurrent && u.ScaleOffsetLocation >= 0)
                    {
                        var st = properties.GetScaleOffset(u.Property.ScaleOffsetId);
                        Rlgl.SetUniform(u.ScaleOffsetLocation, &st, UniformVec4, 1);
                    }
                    break;
                }
            }
        }
        info.SamplersSet = true;
        // appliedState is null after an invalidation, which differs from any state and so forces a
        // full apply.
        if (appliedState != state)
        {
            ApplyState(state);
            appliedState = state;
        }
        if (!defaultsSet)
        {
            // Streams a mesh lacks read these constants (context state, the same for every mesh):
            // white colour, up normal, zero elsewhere.
            SetDefault(ColourLocation, new Vector4(1f, 1f, 1f, 1f));
            SetDefault(NormalLocation, new Vector4(0f, 1f, 0f, 0f));
            // Unlike the texture channels, a missing tangent is not zero: it reads as +x with w =
            // 1.
            SetDefault(TangentLocation, new Vector4(1f, 0f, 0f, 1f));
            for (var c = 0; c < 4; c++)
            {
                SetDefault(FirstUvLocation + c, default);
            }
            defaultsSet = true;
        }
        Rlgl.EnableVertexArray(mesh.Vao);
        // The offset is in bytes into the index buffer recorded by the vertex array: IndexStart 6
        // gives 24.
        Gl.DrawElements(Gl.Triangles, range.IndexCount, Gl.UnsignedInt, range.IndexStart * sizeof(int));
    }

    private static void SetDefault(int location, Vector4 value) => Rlgl.SetVertexAttributeDefault(location, &value, AttribVec4, 4);

    /// <summary>Forgets the cached GL state; called whenever code outside this device may have changed it.</summary>
    internal void InvalidateStateCache()
    {
        // MaxValue marks "unknown". Zero would not do, since it is GL's own name for no program or
        // no texture.
        boundProgram = uint.MaxValue;
        appliedState = null;
        defaultsSet = false;
        Array.Fill(boundTextures, uint.MaxValue);
        matrixVersion++;
        // SamplersSet is left as it is, because sampler units are stored in the program and do not
        // change with context state.
        foreach (var p in programs.Values)
        {
            p.LastStamp = default;
        }
    }

    /// <summary>
    /// Sets blending, depth and culling either on or off explicitly, so the outcome does not depend
    /// on the state applied before.
    /// </summary>
    private static void ApplyState(RenderState state)
    {
        if (state.Blending)
        {
            // rlSetBlendMode would flush raylib's own batch on every change; set the factors directly.
            Rlgl.EnableColorBlend();
            Gl.BlendFunc(GlFrame.BlendFactor(state.SrcBlend), GlFrame.BlendFactor(state.DstBlend));
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
        // GL writes no depth while the depth test is disabled. Always with ZWrite must therefore
        // keep the test enabled, and only Always without ZWrite can drop it.
        if (state.ZTest == CompareFunction.Disabled || (state.ZTest == CompareFunction.Always && !state.ZWrite))
        {
            Rlgl.DisableDepthTest();
        }
        else
        {
            Rlgl.EnableDepthTest();
            Gl.DepthFunc(GlFrame.DepthFunc(state.ZTest));
        }
        if (state.ZWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }
        if (state.Cull == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(GlFrame.CullFace(state.Cull));
        }
    }

    private uint Compile(string source, int type)
    {
        // The native side reads up to a zero byte, which GetBytes does not add by itself.
        var bytes = Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* p = bytes)
        {
            return Rlgl.CompileShader((sbyte*)p, type);
        }
    }

    private int CreateBlitQuad()
    {
        var handle = CreateMesh(false);
        // Corners fill the unit square that Blit's projection expects, and each uv equals its
        // corner's xy, so the texture covers the target once.
        ReadOnlySpan<Vector3> positions = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(1f, 1f, 0f), new(0f, 1f, 0f)];
        ReadOnlySpan<float> uv = [0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f];
        ReadOnlySpan<int> indices = [0, 1, 2, 0, 2, 3];
        ReadOnlySpan<SubMeshRange> subs = [new SubMeshRange(0, 6)];
        UploadMesh(handle, new MeshData { VertexCount = 4, Positions = positions, Uv0 = uv, Uv0Dimension = 2, Indices = indices, SubMeshes = subs });
        // Takes this internal quad back out of the upload count.
        MeshUploads--;
        return handle;
    }

    /// <summary>Uniform locations of one linked program.</summary>
    private sealed class ProgramInfo
    {
        public ProgramInfo(uint id, Shader shader)
        {
            Id = id;
            ObjectToWorld = Location(id, "_ObjectToWorld");
            MatrixV = Location(id, "_MatrixV");
            MatrixP = Location(id, "_MatrixP");
            MatrixVP = Location(id, "_MatrixVP");
            var list = new List<UniformSlot>();
            foreach (var p in shader.Properties)
            {
                var loc = Location(id, p.Name);
                // For "_MainTex" this looks up "_MainTex_ST"; other property types get −1, which
                // DrawMesh skips.
                var st = p.Type == ShaderPropertyType.Texture ? Location(id, p.Name + "_ST") : -1;
                // Properties the program does not use are dropped here, which saves work per draw.
                // The order that remains decides the texture units.
                if (loc >= 0 || st >= 0)
                {
                    list.Add(new UniformSlot(p, loc, st));
                }
            }
            Uniforms = [.. list];
        }

        public uint Id { get; }
        /// <summary>
        /// The matrixVersion last sent to this program; −1 stands for none yet.
        /// </summary>
        public int MatrixVersion { get; set; } = -1;
        public PropertyStamp LastStamp { get; set; }
        public bool SamplersSet { get; set; }
        public int ObjectToWorld { get; }
        public int MatrixV { get; }
        public int MatrixP { get; }
        public int MatrixVP { get; }
        public UniformSlot[] Uniforms { get; }

        private static int Location(uint program, string name)
        {
            var bytes = Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* p = bytes)
            {
                return Rlgl.GetLocationUniform(program, (sbyte*)p);
            }
        }
    }

    private readonly record struct UniformSlot(ShaderProperty Property, int Location, int ScaleOffsetLocation);
}
