/*
 * Builds small glTF, glb and .mesh models with the content builder and checks the bundle that
 * comes out, or the error when a model is refused. A test first puts model files into Models;
 * Build then writes bundles.json beside that folder, runs Builder and reads the finished bundle
 * back for the test to decode. Models has to be created before Build is called, because Build
 * writes into its parent without creating it. xUnit makes a new instance for each test, so each
 * one works in its own temp root, which Dispose deletes.
 */
using System.Numerics;
using System.Text;
using ContentBuilder;
using Engine.Bundles;
using ModelGenerator;
using EVector3 = Engine.Vector3;

namespace Tools.Tests.ContentBuilder;

public sealed class ModelImportTests : IDisposable
{
    /// <summary>
    /// The bundle name doubles as the name of the output file, so Build reads back "models"; change
    /// both together.
    /// </summary>
    private const string Layout = """{"bundles": [{"name": "models", "folder": "models", "priority": 100}]}""";

    private readonly string root = Directory.CreateTempSubdirectory("model-import-").FullName;

    /// <summary>
    /// A failed delete raises IOException, which is swallowed so that a left-over temp folder does
    /// not turn a passing test red.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Source => Path.Combine(root, "src");

    private string Models => Path.Combine(Source, "models");

    /// <summary>
    /// When the builder refuses a model its exception leaves here before BundleFile.Read runs,
    /// which is what the Assert.Throws tests rely on. Pass a different output name to keep two
    /// builds side by side.
    /// </summary>
    private (BuildResult Result, BundleFile Bundle) Build(string output = "out")
    {
        File.WriteAllText(Path.Combine(Source, "bundles.json"), Layout);
        var result = new Builder(new BuildOptions { SourceFolder = Source, OutputFolder = Path.Combine(root, output) }).Build();
        return (result, BundleFile.Read(Path.Combine(root, output, Builder.BundlesFolder, "models")));
    }

    private void WriteSamples()
    {
        Directory.CreateDirectory(Models);
        GltfWriter.WriteGltf(Path.Combine(Models, "Watchtower.gltf"), [SampleModels.Watchtower()]);
        GltfWriter.WriteGlb(Path.Combine(Models, "Cliffs.glb"), SampleModels.Cliffs());
    }

    [Fact]
    public void Each_named_mesh_of_a_gltf_or_glb_becomes_an_entry_found_by_name_and_buffers_are_no_entries()
    {
        WriteSamples();
        var (result, bundle) = Build();

        // The comparison is by sequence, so it fixes the order too: the Cliffs entries come first
        // although Watchtower is written first. Each path is the lower-cased folder, file name and
        // mesh name, and the .bin buffer beside the .gltf adds nothing.
        Assert.Equal(
            ["assets/hotres/models/cliffs/cliffcorner.mesh", "assets/hotres/models/cliffs/cliffstraight.mesh", "assets/hotres/models/watchtower/watchtower.mesh"],
            bundle.Entries.Select(e => e.Path));
        Assert.All(bundle.Entries, e => Assert.Equal(BundleAssetKind.Mesh, e.Kind));
        Assert.Equal("CliffStraight", bundle.Find("CliffStraight")!.Name);
        Assert.Equal(bundle.Entries.Count, result.Bundles[0].Line.assets.Length);

        var tower = MeshPayload.Decode(bundle.Find("Watchtower.mesh")!.Payload.Span);
        Assert.Equal(2, tower.SubMeshes.Count);
        // Distinct turns the index list into the set of vertices used, so this demands 24 separate
        // vertices however many triangles share them.
        Assert.Equal(6 * 4, tower.SubMeshes[0].Distinct().Count());
        Assert.NotNull(tower.Normals);
        Assert.NotNull(tower.Colors);
        Assert.Equal([2, 0, 0, 0], tower.UvDimensions);
        // Centre and extents together put the tower on the ground: y runs from 1.2 - 1.2 = 0 to
        // 2.4, and x and z from -0.65 to 0.65.
        Assert.Equal(new EVector3(0, 1.2f, 0), tower.Bounds.center);
        Assert.Equal(new EVector3(0.65f, 1.2f, 0.65f), tower.Bounds.extents);
    }

    [Fact]
    public void Geometry_moves_into_the_left_handed_frame_with_clockwise_faces_and_v_upwards()
    {
        // One triangle in glTF's frame: counter-clockwise seen from +z, v downwards.
        var mesh = new GltfMesh("Tri");
        var p = mesh.AddPrimitive();
        p.Positions.AddRange([new(0, 0, 1), new(1, 0, 1), new(0, 1, 1)]);
        p.Normals.AddRange([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        p.Colors.AddRange([new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 0.5f)]);
        p.TexCoords.AddRange([new(0, 1), new(1, 1), new(0, 0.25f)]);
        p.Indices.AddRange([0, 1, 2]);
        Directory.CreateDirectory(Models);
        GltfWriter.WriteGlb(Path.Combine(Models, "Tri.glb"), [mesh]);

        var tri = MeshPayload.Decode(Build().Bundle.Find("Tri")!.Payload.Span);
        // Only z changes sign, for example (1, 0, 1) becomes (1, 0, -1); normals follow the same
        // rule.
        Assert.Equal([new EVector3(0, 0, -1), new EVector3(1, 0, -1), new EVector3(0, 1, -1)], tri.Positions);
        Assert.Equal(new EVector3(0, 0, -1), tri.Normals![0]);
        // Negating one axis mirrors the triangle, so its last two indices are swapped to keep the
        // front face in front.
        Assert.Equal([0, 2, 1], tri.SubMeshes[0]);
        // The winding the engine reads (clockwise, left-handed) faces the way the normals do.
        var a = tri.Positions[0];
        // With a = (0, 0, -1) the edges are (0, 1, 0) and (1, 0, 0); their cross product is (0, 0,
        // -1), equal to the normal, so the dot product is 1.
        var face = EVector3.Cross(tri.Positions[2] - a, tri.Positions[1] - a);
        Assert.True(EVector3.Dot(face, tri.Normals[0]) > 0);
        // Each v becomes 1 - v while u stays: (0, 0.25) turns into (0, 0.75).
        Assert.Equal([0f, 0f, 1f, 0f, 0f, 0.75f], tri.Uvs[0]!);
        Assert.Equal(0.5f, tri.Colors![2].a);
    }

    [Fact]
    public void The_same_models_build_to_the_same_bytes()
    {
        WriteSamples();
        Build("a");
        // Writing the sources again means the second build starts from fresh files, so anything in
        // them or in the bundle that varied between runs would show as a byte difference.
        WriteSamples();
        Build("b");
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(root, "a", Builder.BundlesFolder, "models")),
            File.ReadAllBytes(Path.Combine(root, "b", Builder.BundlesFolder, "models")));
    }

    /// <summary>
    /// The first value picks the damage done in the test's switch, the second is a piece of the
    /// message expected for it.
    /// </summary>
    public static TheoryData<string, string> BadModels => new()
    {
        { "outside", "not a file beside the model" },
        { "rooted", "not a file beside the model" },
        { "missing buffer", "missing" },
        { "twice", "two meshes are named" },
        { "points", "not triangles" },
        { "not json", "not a readable glTF" },
        { "bad name", "cannot name an asset" },
    };

    [Theory]
    [MemberData(nameof(BadModels))]
    public void Unusable_models_are_refused_with_the_file_and_the_reason(string fault, string reason)
    {
        Directory.CreateDirectory(Models);
        var path = Path.Combine(Models, "Bad.gltf");
        GltfWriter.WriteGltf(path, fault == "twice" ? [SampleModels.Watchtower(), SampleModels.Watchtower()] : [SampleModels.Watchtower()]);
        var json = File.ReadAllText(path);
        // These edits match the exact compact text GltfWriter produces. A Replace that finds
        // nothing leaves a valid model, so the build succeeds and Assert.Throws fails. The "twice"
        // case was already made when the file was written and falls through unchanged.
        json = fault switch
        {
            "outside" => json.Replace("\"uri\":\"Bad.bin\"", "\"uri\":\"../Bad.bin\""),
            "rooted" => json.Replace("\"uri\":\"Bad.bin\"", "\"uri\":\"/etc/hostname\""),
            "missing buffer" => json.Replace("\"uri\":\"Bad.bin\"", "\"uri\":\"Gone.bin\""),
            "points" => json.Replace("\"mode\":4", "\"mode\":0"),
            "not json" => json[..40],
            "bad name" => json.Replace("\"name\":\"Watchtower\"", "\"name\":\"a/b\""),
            _ => json,
        };
        File.WriteAllText(path, json, new UTF8Encoding(false));
        // Puts a real buffer where "../Bad.bin" points, so the "outside" case must be refused for
        // its location and not because the file is absent.
        File.Copy(Path.Combine(Models, "Bad.bin"), Path.Combine(Source, "Bad.bin"));

        var e = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains("models:Bad.gltf", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_mesh_file_is_refused()
    {
        Directory.CreateDirectory(Models);
        // The file ends after these four bytes, so there is no mesh data behind them to decode.
        File.WriteAllBytes(Path.Combine(Models, "Rock.mesh"), Encoding.ASCII.GetBytes("EMSH"));
        var e = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains("models:Rock.mesh", e.Message, StringComparison.Ordinal);
    }
}
