using System.Text.Json;
using Engine.Bundles;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using EColor = Engine.Color;
using EVector3 = Engine.Vector3;

namespace ContentBuilder;

/// <summary>
/// Reads the meshes of a glTF 2.0 model (".gltf" with its buffers, or ".glb") into mesh payload
/// content, one per named mesh of the file; each primitive becomes a submesh. glTF is right-handed
/// with counter-clockwise front faces and texture v growing downwards; the engine is left-handed with
/// clockwise front faces and v growing upwards, so z is mirrored, triangles are reversed and v is
/// flipped. Node transforms, skins and morph targets are not read: a mesh keeps its own space.
/// </summary>
internal static class ModelImporter
{
    private static readonly string[] TexCoords = ["TEXCOORD_0", "TEXCOORD_1", "TEXCOORD_2", "TEXCOORD_3"];

    /// <summary>True for the extensions this importer reads.</summary>
    public static bool IsModel(string path) =>
        path.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The meshes of the model file at <paramref name="path"/>, in file order. Files the model refers
    /// to are read only from its own folder or below (relative names, no ".."); their full paths
    /// are added to <paramref name="filesRead"/>.
    /// </summary>
    /// <exception cref="ContentBuildException">The file is not a readable glTF 2.0 model, refers to a file outside its folder, has a mesh without triangles or whose primitives disagree, or two meshes share a name.</exception>
    public static List<(string Name, MeshContent Mesh)> Import(string path, string where, ISet<string>? filesRead = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        ModelRoot model;
        try
        {
            var context = ReadContext.Create(name => ReadBeside(folder, name, where, filesRead));
            context.Validation = ValidationMode.Strict;
            model = context.ReadSchema2(Path.GetFileName(path));
        }
        catch (ContentBuildException)
        {
            throw;
        }
        catch (Exception e) when (e is ModelException or JsonException or IOException or InvalidDataException or ArgumentException or InvalidOperationException or NotSupportedException or FormatException or IndexOutOfRangeException)
        {
            throw new ContentBuildException(where + ": not a readable glTF 2.0 model: " + e.Message, e);
        }

        var result = new List<(string, MeshContent)>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var stem = Path.GetFileNameWithoutExtension(path);
        foreach (var mesh in model.LogicalMeshes)
        {
            var name = string.IsNullOrEmpty(mesh.Name) ? stem + "_" + mesh.LogicalIndex : mesh.Name;
            if (name.IndexOfAny(['/', '\\', '=', ',', '|', '\n', '\r', '\0']) >= 0 || name.StartsWith('.'))
            {
                throw new ContentBuildException($"{where}: mesh name \"{name}\" cannot name an asset");
            }
            if (!names.Add(name))
            {
                throw new ContentBuildException($"{where}: two meshes are named \"{name}\"");
            }
            result.Add((name, Convert(mesh, where + " mesh \"" + name + "\"")));
        }
        return result;
    }

    private static MeshContent Convert(Mesh mesh, string where)
    {
        var primitives = mesh.Primitives;
        if (primitives.Count == 0)
        {
            throw new ContentBuildException(where + ": no primitives");
        }
        var first = primitives[0];
        var hasNormals = first.GetVertexAccessor("NORMAL") != null;
        var hasColors = first.GetVertexAccessor("COLOR_0") != null;
        var uvCount = 0;
        while (uvCount < TexCoords.Length && first.GetVertexAccessor(TexCoords[uvCount]) != null)
        {
            uvCount++;
        }

        var positions = new List<EVector3>();
        var normals = new List<EVector3>();
        var colors = new List<EColor>();
        var uvs = new List<float>[uvCount];
        for (var c = 0; c < uvCount; c++)
        {
            uvs[c] = [];
        }
        var content = new MeshContent();
        foreach (var p in primitives)
        {
            var at = where + " primitive " + p.LogicalIndex;
            if (p.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
            {
                throw new ContentBuildException($"{at}: draws {p.DrawPrimitiveType}, not triangles");
            }
            var pos = p.GetVertexAccessor("POSITION") ?? throw new ContentBuildException(at + ": no POSITION");
            if ((p.GetVertexAccessor("NORMAL") != null) != hasNormals || (p.GetVertexAccessor("COLOR_0") != null) != hasColors)
            {
                throw new ContentBuildException(at + ": has other vertex attributes than the first primitive");
            }
            for (var c = 0; c < TexCoords.Length; c++)
            {
                if ((p.GetVertexAccessor(TexCoords[c]) != null) != (c < uvCount))
                {
                    throw new ContentBuildException(at + ": has other texture channels than the first primitive");
                }
            }
            var offset = positions.Count;
            var count = pos.Count;
            foreach (var v in pos.AsVector3Array())
            {
                positions.Add(new EVector3(v.X, v.Y, -v.Z));
            }
            if (hasNormals)
            {
                foreach (var n in Stream(p, "NORMAL", count, at).AsVector3Array())
                {
                    normals.Add(new EVector3(n.X, n.Y, -n.Z));
                }
            }
            if (hasColors)
            {
                foreach (var k in Stream(p, "COLOR_0", count, at).AsColorArray(1f))
                {
                    colors.Add(new EColor(k.X, k.Y, k.Z, k.W));
                }
            }
            for (var c = 0; c < uvCount; c++)
            {
                foreach (var t in Stream(p, TexCoords[c], count, at).AsVector2Array())
                {
                    uvs[c].Add(t.X);
                    uvs[c].Add(1f - t.Y);
                }
            }
            var tris = new List<int>();
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                {
                    throw new ContentBuildException($"{at}: an index lies outside its {count} vertices");
                }
                tris.Add(offset + a);
                tris.Add(offset + c);
                tris.Add(offset + b);
            }
            content.SubMeshes.Add([.. tris]);
        }
        foreach (var v in positions)
        {
            if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
            {
                throw new ContentBuildException(where + ": a position is not finite");
            }
        }
        content.Positions = [.. positions];
        content.Normals = hasNormals ? [.. normals] : null;
        content.Colors = hasColors ? [.. colors] : null;
        for (var c = 0; c < uvCount; c++)
        {
            content.SetUv(c, [.. uvs[c]], 2);
        }
        content.RecalculateBounds();
        return content;
    }

    private static Accessor Stream(MeshPrimitive p, string attribute, int count, string where)
    {
        var a = p.GetVertexAccessor(attribute)!;
        if (a.Count != count)
        {
            throw new ContentBuildException($"{where}: {attribute} has {a.Count} values for {count} positions");
        }
        return a;
    }

    // A model's buffers and images may only come from its own folder or below.
    private static ArraySegment<byte> ReadBeside(string folder, string name, string where, ISet<string>? filesRead)
    {
        var rel = name.Replace('\\', '/');
        if (rel.Length == 0 || Path.IsPathRooted(rel) || rel.Contains(':') || rel.Split('/').Any(part => part is ".." or "."))
        {
            throw new ContentBuildException($"{where}: refers to \"{name}\", which is not a file beside the model");
        }
        var full = Path.GetFullPath(Path.Combine(folder, rel));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ContentBuildException($"{where}: refers to \"{name}\", which is not a file beside the model");
        }
        if (!File.Exists(full))
        {
            throw new ContentBuildException($"{where}: the file \"{name}\" it refers to is missing");
        }
        filesRead?.Add(full);
        return new ArraySegment<byte>(File.ReadAllBytes(full));
    }
}
