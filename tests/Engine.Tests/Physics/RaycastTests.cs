/*
 * Casts rays at box colliders, both through the static physics queries and through one collider's
 * own Raycast. Box builds a named object with a collider of a given size, and each test lines up
 * such boxes on a known ray so that distances can be worked out by hand. The last test also joins
 * in a mesh and a camera, going from a viewport point to a ray to a hit.
 */
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests.Rendering;

namespace Engine.Tests.Physics;

public class RaycastTests : RenderingFixture
{
    private static BoxCollider Box(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Fact]
    public void NearestHitWinsAndReportsPointNormalAndDistance()
    {
        // The far box is made first, so the nearer hit cannot win merely by creation order.
        Box("far", new Vector3(0, 0, 10), Vector3.one);
        var near = Box("near", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        Assert.True(Engine.Physics.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out var hit));
        Assert.Same(near, hit.Collider);
        // A box of size 2 centred at z = 5 spans 4 to 6, so its front face is 4 away.
        Assert.Equal(4f, hit.Distance, 4);
        Assert.True(hit.Point == new Vector3(0, 0, 4));
        Assert.True(hit.Normal == Vector3.back);
        Assert.Equal(2, Engine.Physics.Physics.RaycastAll(new Ray(Vector3.zero, Vector3.forward)).Length);
        // The limit of 3.5 ends before the face at 4.
        Assert.False(Engine.Physics.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out _, 3.5f));
    }

    [Fact]
    public void LayerMaskInactiveObjectsDisabledCollidersAndInsideStartsMiss()
    {
        // Four boxes stand on one ray, each left out for its own reason: a masked layer, a
        // disabled collider, an inactive object and layer 2, which the default mask must not
        // contain.
        var masked = Box("masked", new Vector3(0, 0, 5), Vector3.one);
        masked.GameObject.Layer = 9;
        var off = Box("off", new Vector3(0, 0, 6), Vector3.one);
        off.Enabled = false;
        Box("inactive", new Vector3(0, 0, 7), Vector3.one).GameObject.SetActive(false);
        Box("ignored", new Vector3(0, 0, 8), Vector3.one).GameObject.Layer = 2;
        var ray = new Ray(Vector3.zero, Vector3.forward);

        Assert.False(Engine.Physics.Physics.Raycast(ray, out _, 100f, Engine.Physics.Physics.DefaultRaycastLayers & ~(1 << 9)));
        Assert.True(Engine.Physics.Physics.Raycast(ray, out var hit, 100f, 1 << 9));
        Assert.Same(masked, hit.Collider);
        // This ray starts at the centre of the masked box, and a collider is not hit from within.
        Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.forward), out _, 100f, 1 << 9));
    }

    [Fact]
    public void RotatedAndScaledBoxesHitInWorldUnits()
    {
        var box = Box("turned", new Vector3(10, 0, 0), Vector3.one);
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        box.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        // Turned 90° about y, the long side lies along z: a ray along +x meets its 0.5-thick face.
        Assert.True(box.Raycast(new Ray(new Vector3(0, 0, 1.5f), Vector3.right), out var hit, 100f));
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.True(hit.Normal == Vector3.left, hit.Normal.ToString());
        // The scaled side is 4 long and reaches from z = -2 to 2, so a ray at z = 2.5 passes
        // beside it.
        Assert.False(box.Raycast(new Ray(new Vector3(0, 0, 2.5f), Vector3.right), out _, 100f));
    }

    [Fact]
    public void BoxFitsTheMeshOfItsObjectAndPicksFromTheCamera()
    {
        var ground = new GameObject("ground");
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[] { new(0, 0, 0), new(10, 0, 0), new(0, 0, 6), new(10, 0, 6) });
        mesh.SetTriangles(new[] { 0, 2, 1, 1, 2, 3 }, 0);
        ground.AddComponent<MeshFilter>().SharedMesh = mesh;
        // The mesh is assigned before the collider is added, which lets the collider take its
        // centre and size from the mesh bounds.
        var box = ground.AddComponent<BoxCollider>();
        Assert.True(box.Center == new Vector3(5, 0, 3));
        Assert.True(box.Size == new Vector3(10, 0, 6));

        var cam = new GameObject("cam").AddComponent<Camera>();
        // Pitched by 90° from 20 above the middle of the ground, the camera looks straight down,
        // so its centre ray must land at (5, 0, 3) even though the box has no height.
        cam.Transform.SetPositionAndRotation(new Vector3(5, 20, 3), Quaternion.Euler(90, 0, 0));
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(Engine.Physics.Physics.Raycast(ray, out var hit));
        Assert.True((hit.Point - new Vector3(5, 0, 3)).magnitude < 1e-3f);
        Assert.Equal(1, Engine.Physics.Physics.ColliderCount);
        // Immediate destruction must take the collider out of the physics count at once, without a
        // frame in between.
        EngineObject.DestroyImmediate(ground);
        Assert.Equal(0, Engine.Physics.Physics.ColliderCount);
    }
}
