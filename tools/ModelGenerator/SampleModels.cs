using System.Numerics;

namespace ModelGenerator;

/// <summary>
/// Our own low-poly sample models: a watchtower (stone body and roof as two primitives, so two
/// material slots) written as ".gltf" + ".bin", a set of cliff pieces as several named meshes
/// in one ".glb", the counter's baked frames and the login screen's parachutist.
/// </summary>
public static class SampleModels
{
    private static readonly Vector4 White = Vector4.One;

    /// <summary>Writes the sample models under <paramref name="samplesFolder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string samplesFolder)
    {
        var props = Path.Combine(samplesFolder, "models", "props");
        var terrain = Path.Combine(samplesFolder, "models", "terrain");
        Directory.CreateDirectory(props);
        Directory.CreateDirectory(terrain);
        var tower = Path.Combine(props, "Watchtower.gltf");
        GltfWriter.WriteGltf(tower, [Watchtower()]);
        var cliffs = Path.Combine(terrain, "Cliffs.glb");
        GltfWriter.WriteGlb(cliffs, Cliffs());
        var anim = Path.Combine(samplesFolder, "models", "anim");
        Directory.CreateDirectory(anim);
        var counter = Path.Combine(anim, "Counter.glb");
        GltfWriter.WriteGlb(counter, CounterFrames());
        var parachutist = Path.Combine(samplesFolder, "login", "Parachutist.glb");
        GltfWriter.WriteGlb(parachutist, [Parachutist()]);
        return [tower, Path.ChangeExtension(tower, ".bin"), cliffs, counter, parachutist];
    }

    /// <summary>
    /// The login screen's parachutist, 1.4 high with its feet on the origin: an eight-sided canopy
    /// (first primitive) over a jumper and two cords (second primitive), so canopy and jumper take
    /// their own materials.
    /// </summary>
    public static GltfMesh Parachutist()
    {
        var mesh = new GltfMesh("Parachutist");
        const int sides = 8;
        var canopy = new Vector3[sides + 1];
        for (var i = 0; i < sides; i++)
        {
            var a = i * MathF.Tau / sides;
            canopy[i] = new Vector3(0.55f * MathF.Cos(a), 1.15f, 0.55f * MathF.Sin(a));
        }
        canopy[sides] = new Vector3(0, 1.4f, 0);
        var faces = new int[sides + 1][];
        for (var i = 0; i < sides; i++)
        {
            faces[i] = [i, (i + 1) % sides, sides];
        }
        faces[sides] = [.. Enumerable.Range(0, sides)];
        Solid(mesh.AddPrimitive(), canopy, faces);
        var jumper = mesh.AddPrimitive();
        Box(jumper, new Vector3(-0.1f, 0, -0.08f), new Vector3(0.1f, 0.45f, 0.08f));
        Cord(jumper, new Vector3(-0.1f, 0.45f, 0), new Vector3(-0.5f, 1.15f, 0));
        Cord(jumper, new Vector3(0.1f, 0.45f, 0), new Vector3(0.5f, 1.15f, 0));
        return mesh;
    }

    // A thin slanted post from one point up to another.
    private static void Cord(GltfPrimitive p, Vector3 from, Vector3 to)
    {
        const float h = 0.015f;
        Solid(p,
        [
            from + new Vector3(-h, 0, -h), from + new Vector3(h, 0, -h), from + new Vector3(h, 0, h), from + new Vector3(-h, 0, h),
            to + new Vector3(-h, 0, -h), to + new Vector3(h, 0, -h), to + new Vector3(h, 0, h), to + new Vector3(-h, 0, h),
        ],
        [[0, 1, 2, 3], [4, 5, 6, 7], [0, 1, 5, 4], [1, 2, 6, 5], [2, 3, 7, 6], [3, 0, 4, 7]]);
    }

    /// <summary>A square stone tower 1 wide and 1.6 high on the origin, under a pyramid roof up to 2.4.</summary>
    public static GltfMesh Watchtower()
    {
        var mesh = new GltfMesh("Watchtower");
        Box(mesh.AddPrimitive(), new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 1.6f, 0.5f));
        var roof = mesh.AddPrimitive();
        var apex = new Vector3(0, 2.4f, 0);
        var h = 0.65f;
        Vector3[] eaves = [new(-h, 1.6f, -h), new(h, 1.6f, -h), new(h, 1.6f, h), new(-h, 1.6f, h)];
        var inside = new Vector3(0, 1.8f, 0);
        for (var i = 0; i < 4; i++)
        {
            Face(roof, inside, eaves[i], eaves[(i + 1) % 4], apex);
        }
        Face(roof, inside, eaves[0], eaves[1], eaves[2], eaves[3]);
        return mesh;
    }

    /// <summary>Frames of idle in the counter's baked animations.</summary>
    public const int CounterIdleFrames = 15;

    /// <summary>Frames of run in the counter's baked animations.</summary>
    public const int CounterRunFrames = 20;

    /// <summary>
    /// The baked frames of the "Counter" figure, one mesh per frame ("CounterIdle00" … "CounterIdle14",
    /// "CounterRun00" … "CounterRun19"): a post whose height shows the frame number (0.2 + 0.1 × frame),
    /// thin for idle and wide for run, so a picture tells which frame of which animation is drawn.
    /// </summary>
    public static List<GltfMesh> CounterFrames()
    {
        var meshes = new List<GltfMesh>();
        void Frames(string name, int count, float half)
        {
            for (var k = 0; k < count; k++)
            {
                var mesh = new GltfMesh($"Counter{name}{k:00}");
                Box(mesh.AddPrimitive(), new Vector3(-half, 0, -half), new Vector3(half, 0.2f + 0.1f * k, half));
                meshes.Add(mesh);
            }
        }
        Frames("Idle", CounterIdleFrames, 0.15f);
        Frames("Run", CounterRunFrames, 0.35f);
        return meshes;
    }

    /// <summary>Cliff pieces of one cell (1 × 1, 1 high): a straight edge and an outer corner.</summary>
    public static List<GltfMesh> Cliffs()
    {
        var straight = new GltfMesh("CliffStraight");
        // A wedge: full height along -z, sloping down to the +z edge.
        Solid(straight.AddPrimitive(),
        [
            new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f),
            new(-0.5f, 1, -0.5f), new(0.5f, 1, -0.5f),
        ],
        [[0, 1, 2, 3], [0, 1, 5, 4], [3, 2, 5, 4], [0, 3, 4], [1, 2, 5]]);
        var corner = new GltfMesh("CliffCorner");
        // A pyramid corner: high at (-x, -z), down to the other three corners.
        Solid(corner.AddPrimitive(),
        [
            new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f),
            new(-0.5f, 1, -0.5f),
        ],
        [[0, 1, 2, 3], [0, 1, 4], [1, 2, 4], [2, 3, 4], [3, 0, 4]]);
        return [straight, corner];
    }

    private static void Box(GltfPrimitive p, Vector3 min, Vector3 max)
    {
        Vector3[] c =
        [
            new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, min.Y, max.Z), new(min.X, min.Y, max.Z),
            new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z),
        ];
        Solid(p, c, [[0, 1, 2, 3], [4, 5, 6, 7], [0, 1, 5, 4], [1, 2, 6, 5], [2, 3, 7, 6], [3, 0, 4, 7]]);
    }

    // Faces of a convex solid given as corner lists in either order; each is turned to face outwards.
    private static void Solid(GltfPrimitive p, Vector3[] corners, int[][] faces)
    {
        var centre = Vector3.Zero;
        foreach (var c in corners)
        {
            centre += c;
        }
        centre /= corners.Length;
        foreach (var f in faces)
        {
            Face(p, centre, [.. f.Select(i => corners[i])]);
        }
    }

    // One flat face, wound counter-clockwise seen from outside (the side away from "inside").
    private static void Face(GltfPrimitive p, Vector3 inside, params Vector3[] corners)
    {
        var normal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        var middle = Vector3.Zero;
        foreach (var c in corners)
        {
            middle += c;
        }
        middle /= corners.Length;
        if (Vector3.Dot(normal, middle - inside) < 0)
        {
            Array.Reverse(corners);
        }
        p.AddFace(White, corners);
    }
}
