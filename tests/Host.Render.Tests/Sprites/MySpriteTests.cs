/*
 * Checks how MySprite computes its size, points, colours and texture coordinates, and how they
 * reach the screen through a shared group or a mesh of its own. Most tests build a sprite with the
 * fixture, change a property, call Frame and then read the group's arrays, because a batched
 * sprite joins its group and copies its data during a frame. StartIndex is the sprite's first
 * vertex in the group and is -1 while it is in none. Sprites share a group when texture, shader
 * and queue offset agree.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Rendering;
using Host.Content.Images;
using Host.Render.Sprites;

namespace Host.Render.Tests.Sprites;

public sealed class MySpriteTests : SpriteFixture
{
    /// <summary>
    /// The image is 128 × 64 pixels. A rate or a single constraint scales both axes alike: height 2
    /// gives 2/64 a pixel, so the width is 128 × 2/64 = 4. SetSize fixes both sides, so the two
    /// rates may differ: 2/128 and 2/64.
    /// </summary>
    [Theory]
    [InlineData("rateX", 0.01f, 0f, 1.28f, 0.64f, 0.01f, 0.01f)]
    [InlineData("rateY", 0.02f, 0f, 2.56f, 1.28f, 0.02f, 0.02f)]
    [InlineData("width", 2f, 0f, 2f, 1f, 2f / 128f, 1f / 64f)]
    [InlineData("height", 2f, 0f, 4f, 2f, 4f / 128f, 2f / 64f)]
    [InlineData("size", 2f, 2f, 2f, 2f, 2f / 128f, 2f / 64f)]
    public void SizePoliciesFollowTheUntrimmedImage(string policy, float a, float b, float width, float height, float sx, float sy)
    {
        var s = SpriteManager.Instance.CreateSprite();
        s.SetRes("wide.png");
        switch (policy)
        {
            case "rateX": s.SetPixelRateX(a); break;
            case "rateY": s.SetPixelRateY(a); break;
            case "width": s.SetWidthConstrain(a); break;
            case "height": s.SetHeightConstrain(a); break;
            default: s.SetSize(a, b); break;
        }
        Assert.Equal(width, s.Width, 5);
        Assert.Equal(height, s.Height, 5);
        Assert.Equal(sx, s.PixelRateX, 6);
        Assert.Equal(sy, s.PixelRateY, 6);
        // The points lie around the sprite's own origin; with one cell, index 0 is the lower left
        // corner and 3 the upper right.
        Assert.Equal(new Vector3(-width / 2f, -height / 2f, 0f), s.localVertices[0]);
        Assert.Equal(new Vector3(width / 2f, height / 2f, 0f), s.localVertices[3]);
    }

    [Fact]
    public void WithoutAPolicyNothingIsDrawnAndWidthConstrainMatchesTheExamples()
    {
        var s = SpriteManager.Instance.CreateSprite();
        s.SetRes("box.png");
        Frame();
        // An image alone gives no size, so even after a frame the sprite has joined no group and
        // none has been made.
        Assert.Null(Batch(s).Group);
        Assert.Equal(0, SpriteManager.Instance.GroupCount);
        s.SetWidthConstrain(2f);
        // box.png is 200 × 100: width 2 gives 2/200 = 0.01 a pixel and height 100 × 0.01 = 1.
        // SetSize(2, 2) then raises the vertical rate to 2/100 = 0.02.
        Assert.Equal(1f, s.Height, 5);
        Assert.Equal(0.01f, s.PixelRateX, 6);
        Assert.Equal(0.01f, s.PixelRateY, 6);
        s.SetSize(2f, 2f);
        Assert.Equal(0.02f, s.PixelRateY, 6);
        Frame();
        Assert.Equal(0, Batch(s).StartIndex);
        // The shader name was not set by the test; the sprite has the opaque one for an image made
        // without transparency.
        Assert.Equal(MySprite.OpaqueShader, s.ShaderName);
    }

    [Theory]
    [InlineData(false, 0.05f)]
    [InlineData(true, -0.05f)]
    public void PaddingShiftsTheTrimmedPictureAndFlipMirrorsIt(bool flip, float shift)
    {
        var s = Sprite("walk0");
        s.FlipX(flip);
        var centre = (s.localVertices[0] + s.localVertices[3]) * 0.5f;
        // walk0 is 20 pixels wide with 10 of padding on the left, so the untrimmed width is 30
        // pixels, or 0.3 units from -0.15 to 0.15. The picture covers -0.05 to 0.15, with its
        // centre at 0.05; flipped, it covers -0.15 to 0.05.
        Assert.Equal(shift, centre.x, 5);
        Assert.Equal(0.2f, s.localVertices[3].x - s.localVertices[0].x, 5);
    }

    [Fact]
    public void AFlipRebuildsTheTextureCoordinates()
    {
        var s = Sprite("walk0");
        Frame();
        var image = s.Image!;
        // Without a grid the sprite holds the very array that GetUV returns, so writing into s.uvs
        // would change the image's coordinates too.
        Assert.Same(image.GetUV(false, false), s.uvs);
        s.FlipX(true);
        Frame();
        Assert.Same(image.GetUV(true, false), s.uvs);
        var g = Batch(s).Group!;
        // After the flip the lower left vertex takes the u of the picture's right edge; the
        // positions alone would not mirror the picture.
        Assert.Equal(image.URight, g.uvs![0].x, 6);
        s.FlipY(true);
        Frame();
        Assert.Equal(image.VBottom, g.uvs[0].y, 6);
    }

    /// <summary>
    /// A grid has (columns + 1) × (rows + 1) points, but the range reserved in the group is 2 ×
    /// cells + 2. For 2 × 3 that is 12 points in 14 slots, and for a single row both numbers agree.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 4, 4)]
    [InlineData(2, 2, 10, 9)]
    [InlineData(3, 1, 8, 8)]
    [InlineData(2, 3, 14, 12)]
    public void BatchedGridsReserveTheirStripRange(int columns, int rows, int reserved, int points)
    {
        var s = SpriteManager.Instance.CreateSprite();
        s.SetGrids(columns, rows);
        s.SetRes("wide.png");
        s.SetPixelRateX(0.01f);
        Frame();
        var g = Batch(s).Group!;
        Assert.Equal(reserved, g.VertexCount);
        Assert.Equal(points, s.vertices.Length);
        Assert.Equal(columns * rows, s.Segments);
        Assert.Equal(columns * rows * 6, g.Mesh!.GetIndexCount(0));
        // The spare slots at the end of the range must not be used by a triangle, as no point is
        // written for them.
        Assert.All(g.triangles, t => Assert.InRange(t, 0, points - 1));
    }

    [Fact]
    public void GridTrianglesGoRowByRowFromTheBottom()
    {
        var s = Sprite("wide.png");
        s.SetGrids(2, 2);
        Frame();
        var g = Batch(s).Group!;
        // The nine points are numbered from the lower left, three to a row. The first cell is 0,
        // 3, 1 and 1, 3, 4; the cell to its right adds 1 to each index, and the cell above adds 3.
        Assert.Equal([0, 3, 1, 1, 3, 4, 1, 4, 2, 2, 4, 5, 3, 6, 4, 4, 6, 7, 4, 7, 5, 5, 7, 8], g.triangles);
    }

    [Fact]
    public void AGridSetAfterTheImageKeepsTheColourAndItsShape()
    {
        var s = Sprite("wide.png");
        s.Color = new Color(1f, 0f, 0f, 0.5f);
        // The new grid needs longer arrays, so the colour set before it has to be written again
        // into all 12 entries.
        s.SetGrids(2, 3);
        Assert.Equal(12, s.vertices.Length);
        Assert.Equal(6, s.Segments);
        Assert.All(s.colors, c => Assert.Equal(new Color(1f, 0f, 0f, 0.5f), c));
        // The points are rebuilt at once, not left at the origin.
        Assert.Equal(new Vector3(-0.64f, -0.32f, 0f), s.localVertices[0]);
        Assert.Equal(new Vector3(0.64f, 0.32f, 0f), s.localVertices[11]);
        Frame();
        var g = Batch(s).Group!;
        var image = s.Image!;
        // There are three points to a row, so index 4 is the middle of the second row: half the
        // picture's width across and a third of its height up.
        Assert.Equal(new Vector2(image.U + image.UWidth / 2f, image.V + image.VHeight / 3f), g.uvs![4]);
        Assert.Equal(0.64f, g.vertices[11].x, 5);
    }

    [Fact]
    public void OnlyTheChangedChannelIsRefilled()
    {
        var s = Sprite("wide.png");
        Frame();
        var g = Batch(s).Group!;
        // The value 99 is planted in the group's own arrays as a marker: if a frame refilled that
        // channel, the marker would be overwritten.
        g.vertices[0] = new Vector3(99f, 0f, 0f);
        g.uvs![0] = new Vector2(99f, 0f);
        s.Color = Color.red;
        Frame();
        Assert.Equal(Color.red, g.colors![0]);
        Assert.Equal(99f, g.vertices[0].x);
        Assert.Equal(99f, g.uvs[0].x);
        // Now the colour is the marker: a move must rewrite the positions and leave both colours
        // and texture coordinates alone.
        g.colors[0] = Color.green;
        s.Transform.Position = new Vector3(5f, 0f, 0f);
        Frame();
        // Group vertices are in world space, so the left edge is the sprite's position 5 minus
        // half of its width 1.28.
        Assert.Equal(5f - 0.64f, g.vertices[0].x, 5);
        Assert.Equal(Color.green, g.colors[0]);
        Assert.Equal(99f, g.uvs[0].x);
        // A still sprite copies nothing.
        g.vertices[0] = new Vector3(99f, 0f, 0f);
        Frame();
        Assert.Equal(99f, g.vertices[0].x);
    }

    [Fact]
    public void ShaderOrQueueChangesMoveTheSpriteToAnotherGroup()
    {
        var a = Sprite("wide.png");
        var b = Sprite("wide.png");
        Frame();
        var first = Batch(a).Group!;
        Assert.Same(first, Batch(b).Group);
        // The first sprite takes vertices 0 to 3, so the second starts at 4.
        Assert.Equal(4, Batch(b).StartIndex);
        // Both values equal the current ones, and such an assignment must not mark the material as
        // changed.
        a.ShaderName = MySprite.OpaqueShader;
        a.QueueOffset = 0;
        Assert.False(a.materialDirty);
        a.ShaderName = MySprite.TransparentShader;
        Frame();
        var second = Batch(a).Group!;
        Assert.NotSame(first, second);
        Assert.Equal(0, Batch(a).StartIndex);
        // The remaining sprite moves up to the start of the old group, so a StartIndex is only
        // good until the next change of members.
        Assert.Equal(0, Batch(b).StartIndex);
        Assert.Equal(1, first.MemberCount);
        a.QueueOffset = 2;
        Frame();
        var third = Batch(a).Group!;
        Assert.NotSame(second, third);
        Assert.Equal(second.Material!.RenderQueue + 2, third.Material!.RenderQueue);
        // Three groups were made, yet the count is 2: it goes by texture and shader, as GroupKey
        // does, and a different queue offset adds nothing to it.
        Assert.Equal(2, SpriteManager.Instance.GroupCount);
    }

    [Fact]
    public void ImagesOfOneTextureShareAMaterialAndOthersDoNot()
    {
        var s = Sprite("walk0");
        Frame();
        var g = Batch(s).Group!;
        s.SetRes("walk1");
        // walk0 and walk1 are cut from the same atlas texture, so the material still fits and the
        // sprite keeps its group.
        Assert.False(s.materialDirty);
        Frame();
        Assert.Same(g, Batch(s).Group);
        s.SetRes("other.png");
        Assert.True(s.materialDirty);
        Frame();
        Assert.NotSame(g, Batch(s).Group);
        // The atlas group has lost its only member and still counts, next to the new one for
        // other.png.
        Assert.Equal(2, SpriteManager.Instance.GroupCount);
    }

    [Fact]
    public void GroupKeysDoNotCollideForLargeTextureIds()
    {
        var low = Whole("low.png", 8, 8);
        // Moves the static counter ahead so that the next texture gets an id 1024 above that of
        // low.png. Math.Max keeps it from going back, which would hand out ids already in use.
        ImageRes.nextTextureId = Math.Max(ImageRes.nextTextureId, low.textureId + 1024);
        var high = Whole("high" + Guid.NewGuid().ToString("N") + ".png", 8, 8);
        var lowShader = "S";
        // With ids 1024 apart, the low texture gets shader id 1 and the high one 0, so low + 1024
        // × 1 equals high + 1024 × 0.
        SpriteResources.ShaderId = name => name == lowShader ? (high.textureId - low.textureId) / 1024 : 0;
        // With texture id + 1024 × shader id both pairs would give the same number.
        Assert.Equal(low.textureId + 1024 * ((high.textureId - low.textureId) / 1024), high.textureId + 1024 * 0);
        var a = SpriteManager.Instance.GetRectsGroup(low, lowShader, 0);
        var b = SpriteManager.Instance.GetRectsGroup(high, "T", 0);
        Assert.NotSame(a, b);
        Assert.NotEqual(SpriteManager.GroupKey(low, lowShader), SpriteManager.GroupKey(high, "T"));
        Assert.Equal(2, SpriteManager.Instance.GroupCount);
    }

    [Fact]
    public void ChangeToMeshBuildsAtOnceAndGivesSecondCoordinatesOverTheWholeTexture()
    {
        var s = Sprite("wide.png");
        s.Transform.Position = new Vector3(10f, 0f, 0f);
        Frame();
        var oldGroup = Batch(s).Group!;
        s.ChangeToMesh(true);
        var r = (MeshForSprite)s.Renderer;
        // No frame has run since the change: the mesh must already have its six indices and the
        // old group must have let the sprite go.
        Assert.Equal(6, r.Mesh!.GetIndexCount(0));
        // A mesh of its own holds local points and leaves the position x = 10 to the transform,
        // unlike a group, whose vertices are in world space.
        Assert.Equal(new Vector3(-0.64f, -0.32f, 0f), r.Mesh.Vertices[0]);
        Assert.Equal(0, oldGroup.MemberCount);
        s.ChangeToMesh(false);
        // Asking for a mesh again keeps the renderer that is already there.
        Assert.Same(r, s.Renderer);
        Frame();
        var renderer = s.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.Enabled);
        Assert.Same(SpriteManager.Instance.GetMaterial(s.Image!, s.ShaderName!, 0), renderer.SharedMaterial);
        Assert.Equal(new Vector2(0f, 0f), r.UV2s[0]);
        Assert.Equal(new Vector2(1f, 1f), r.UV2s[3]);
        Assert.Equal(4, r.Mesh.Colors.Length);
        s.SetGrids(2, 1);
        Assert.Equal(12, r.Mesh.GetIndexCount(0));
        // With its own mesh the sprite needs no separate world-space copy, so both names refer to
        // one array.
        Assert.Same(s.vertices, s.localVertices);
    }

    [Fact]
    public void SecondCoordinatesOfATrimmedSpriteSkipThePadding()
    {
        var s = Sprite("walk0");
        s.ChangeToMesh(true);
        Frame();
        var r = (MeshForSprite)s.Renderer;
        // walk0 has 10 pixels of padding on the left, so the coordinates start at 10/128 of the
        // texture width. There is none on the right, so they end at 1.
        Assert.Equal(10f / 128f, r.UV2s[0].x, 6);
        Assert.Equal(1f, r.UV2s[3].x, 6);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoundsAreInWorldSpaceForBothRenderers(bool ownMesh)
    {
        var s = Sprite("wide.png");
        s.Transform.Position = new Vector3(10f, 2f, 0f);
        s.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        if (ownMesh)
        {
            s.ChangeToMesh(false);
        }
        var b = s.GetBounds();
        Assert.Equal(10f, b.center.x, 4);
        Assert.Equal(2f, b.center.y, 4);
        // The width of 1.28 is doubled by the scale to 2.56. No frame runs first, so the bounds
        // must be right straight after the transform changes.
        Assert.Equal(2.56f, b.size.x, 4);
        Assert.Equal(0.64f, b.size.y, 4);
    }

    [Fact]
    public void DisablingLeavesTheGroupAndEnablingComesBackAtTheEnd()
    {
        var a = Sprite("wide.png");
        var b = Sprite("wide.png");
        Frame();
        var g = Batch(a).Group!;
        a.Enabled = false;
        // Leaving takes effect at once, while the other sprite closes the gap only in the next
        // frame.
        Assert.Equal(-1, Batch(a).StartIndex);
        Frame();
        Assert.Equal(0, Batch(b).StartIndex);
        a.Enabled = true;
        Frame();
        // A sprite that comes back is put behind the present members and doesn't regain its old
        // place, so its vertices now begin at index 4.
        Assert.Equal(4, Batch(a).StartIndex);
        Assert.Equal(-0.64f, g.vertices[4].x, 5);
        EngineObject.Destroy(b.GameObject);
        Frame();
        Frame();
        Assert.Equal(1, g.MemberCount);
        Assert.Equal(0, Batch(a).StartIndex);
    }

    [Fact]
    public void PurgeDropsGroupsWhoseBatchersAreGoneAndSpritesFindANewOne()
    {
        var s = Sprite("wide.png");
        Frame();
        var g = Batch(s).Group!;
        var baseMaterial = g.Material!;
        g.Destroy();
        Frame();
        // The sprite notices that its group is gone and holds no range, but joins a new group only
        // once the dead one has been purged from the manager's table.
        Assert.Equal(-1, Batch(s).StartIndex);
        SpriteManager.Instance.PurgeDestroyedGroups();
        Assert.Equal(0, SpriteManager.Instance.GroupCount);
        Frame();
        var again = Batch(s).Group!;
        Assert.NotSame(g, again);
        Assert.True(EngineObject.IsAlive(again));
        Assert.Equal(0, Batch(s).StartIndex);
        // The old group's material goes with it and must not be used for the new group.
        Assert.True(baseMaterial.IsDestroyed);
    }

    [Fact]
    public void UnknownImagesAreLoggedAndChangeNothing()
    {
        using var log = new LogCapture();
        var s = Sprite("wide.png");
        var image = s.Image;
        s.SetRes("nope");
        // The failed lookup logs the warning, and the null image that results logs the error and
        // is refused, so the sprite goes on showing the old picture.
        Assert.True(log.Has(LogLevel.Warning, "ImageRes doesn't exist: nope"));
        Assert.True(log.Has(LogLevel.Error, "Null res!"));
        Assert.Same(image, s.Image);
    }

    [Fact]
    public void ABillboardFacesTheCameraRolledByTheAngle()
    {
        var cam = new GameObject("cam");
        cam.Transform.Rotation = Quaternion.Euler(30f, 45f, 0f);
        var s = Sprite("wide.png");
        s.Angle = MathF.PI / 2f;
        s.SetBillboard(cam.Transform);
        Assert.True((s.Transform.Forward - cam.Transform.Forward).magnitude < 1e-4f);
        // An Angle of π/2 rolls the sprite a quarter turn about the view direction, which brings
        // its up axis onto the camera's local x axis.
        Assert.True((s.Transform.Up - cam.Transform.Rotation * new Vector3(1f, 0f, 0f)).magnitude < 1e-3f, $"{s.Transform.Up}");
        // Only the camera turns here; the next frame alone has to bring the sprite back into line,
        // without another SetBillboard call.
        cam.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        Frame();
        Assert.True((s.Transform.Forward - cam.Transform.Forward).magnitude < 1e-4f);
        Assert.Same(cam.Transform, s.BillboardCamera);
    }
}
