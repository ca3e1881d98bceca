/*
 * Gives each sprite test a reset engine, an empty SpriteManager and image, shader and texture
 * lookups that need no asset files. The lookups in SpriteResources are static, so the constructor
 * replaces them and Dispose resets them; a subclass that overrides Dispose must call this one.
 * Tests take pictures from the table by name, build sprites with Sprite and step the engine with
 * Frame.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using Host.Content.Images;
using Host.Render.Sprites;

namespace Host.Render.Tests.Sprites;

/// <summary>A clean engine and a small image table: whole textures and trimmed atlas sprites.</summary>
public abstract class SpriteFixture : IDisposable
{
    protected readonly Dictionary<string, ImageRes> Images = new(StringComparer.Ordinal);

    protected SpriteFixture()
    {
        EngineLoop.Reset();
        SpriteManager.Instance.Clear();
        // The table is searched at the time of each call, so images added later by a test are
        // found too. An unknown name gives null.
        SpriteResources.Image = name => Images.GetValueOrDefault(name);
        SpriteResources.Shader = name => Shader.Find(name);
        SpriteResources.Texture = _ => null;
        // Names other than the two built-in ones get their length plus 100, so two of equal length
        // would share an id.
        SpriteResources.ShaderId = name => name switch { MySprite.TransparentShader => 7, MySprite.OpaqueShader => 3, _ => name.Length + 100 };
        Whole("wide.png", 128, 64);
        Whole("box.png", 200, 100);
        Whole("other.png", 32, 32);
        // walk0 has 10 pixels of padding on the left and walk1 has them on the right, so both are
        // 30 wide untrimmed; the other two are 20 wide.
        Atlas("atlas.png", "walk0", 0, 0, 20, 30, 10, 0, 0, 0);
        Atlas("atlas.png", "walk1", 20, 0, 20, 30, 0, 10, 0, 0);
        Atlas("atlas.png", "walk2", 40, 0, 20, 30, 0, 0, 0, 0);
        Atlas("atlas.png", "walk3", 60, 0, 20, 30, 0, 0, 0, 0);
    }

    protected ImageRes Whole(string name, int w, int h, bool transparent = false)
    {
        var r = new ImageRes(name, w, h, transparent, false, null);
        Images[name] = r;
        return r;
    }

    protected ImageRes Atlas(string texture, string name, int x, int y, int w, int h, int left, int right, int top, int bottom)
    {
        var data = new UISpriteData { name = name, x = x, y = y, width = w, height = h, paddingLeft = left, paddingRight = right, paddingTop = top, paddingBottom = bottom };
        var r = new ImageRes(texture, 128, 32, true, false, data);
        Images[name] = r;
        return r;
    }

    protected static MySprite Sprite(string image, float pixelRate = 0.01f)
    {
        var s = SpriteManager.Instance.CreateSprite();
        s.SetRes(image);
        // The rate is needed for more than scale: a sprite without a size policy is not drawn.
        s.SetPixelRateX(pixelRate);
        return s;
    }

    /// <summary>
    /// The cast throws once ChangeToMesh has given the sprite another renderer.
    /// </summary>
    protected static BatchForSprite Batch(MySprite s) => (BatchForSprite)s.Renderer;

    protected static void Frame() => EngineLoop.Tick(0.02f);

    public virtual void Dispose()
    {
        SpriteManager.Instance.Clear();
        SpriteResources.Reset();
        EngineLoop.Reset();
        GC.SuppressFinalize(this);
    }
}
