/*
 * Checks how FakeSprite3d turns a sprite's height on the screen into one of its views: low on the
 * screen gives the last view, high gives the first. ViewFor is tested directly with numbers, then
 * a whole frame is run with a main camera in place.
 */
using Engine;
using Engine.Rendering;
using Host.Render.Sprites;

namespace Host.Render.Tests.Sprites;

public sealed class FakeSprite3dTests : SpriteFixture
{
    [Theory]
    [InlineData(0.1f, 3)]
    [InlineData(0.25f, 2)]
    [InlineData(0.5f, 1)]
    [InlineData(0.95f, 0)]
    [InlineData(-3f, 3)]
    [InlineData(7f, 0)]
    public void ViewFollowsTheHeightOnScreen(float y, int view)
    {
        var f = new GameObject("fake").AddComponent<FakeSprite3d>();
        Assert.Equal(view, f.ViewFor(y, 4));
    }

    /// <summary>
    /// With both bounds at 0.5 there is no range to interpolate over: a height up to and including
    /// 0.5 gives the last view, and anything above gives view 0.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 3)]
    [InlineData(0.5f, 3)]
    [InlineData(0.6f, 0)]
    public void EqualBoundsDoNotDivideByZero(float y, int view)
    {
        var f = new GameObject("fake").AddComponent<FakeSprite3d>();
        f.LowY = 0.5f;
        f.HighY = 0.5f;
        Assert.Equal(view, f.ViewFor(y, 4));
    }

    [Fact]
    public void PicksTheViewFromTheMainCameraAndNoNamesClears()
    {
        var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        var s = Sprite("walk0");
        var f = s.GameObject.AddComponent<FakeSprite3d>();
        f.Initiate(s, ["walk0", "walk1", "walk2", "walk3"]);
        Assert.Same(Images["walk0"], s.Image);
        // Viewport height 0.1 (low on the screen): the last view.
        s.Transform.Position = new Vector3(0f, -4f, 0f);
        Frame();
        Assert.Same(Images["walk3"], s.Image);
        // The camera shows y from -5 to 5, so 4.5 is at viewport height (4.5 + 5) / 10 = 0.95.
        s.Transform.Position = new Vector3(0f, 4.5f, 0f);
        Frame();
        Assert.Same(Images["walk0"], s.Image);

        // Back at the low position walk3 would be due, but with no names the image stays as it
        // was.
        f.Initiate(s, []);
        s.Transform.Position = new Vector3(0f, -4f, 0f);
        Frame();
        Assert.Same(Images["walk0"], s.Image);
    }
}
