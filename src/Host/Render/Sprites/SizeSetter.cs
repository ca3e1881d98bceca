using Engine;
using Host.Content.Images;

namespace Host.Render.Sprites;

/// <summary>The size policy of a sprite and its results: world size and world units per pixel.</summary>
public sealed class SizeSetter
{
    /// <summary>How the size follows the image.</summary>
    public enum Type
    {
        None = 0,
        PixelRateX = 1,
        PixelRateY = 2,
        WidthConstrain = 3,
        HeightConstrain = 4,
        WidthHeight = 5,
    }

    public Type type;
    public float width = 1f;
    public float height = 1f;

    /// <summary>World units per pixel along x and y; z is the depth scale.</summary>
    public Vector3 scale = new(1f, 1f, 0.0000001f);

    public bool IsReady => type != Type.None;

    public void SetPixelRateX(float rate)
    {
        type = Type.PixelRateX;
        scale.x = rate;
    }

    public void SetPixelRateY(float rate)
    {
        type = Type.PixelRateY;
        scale.y = rate;
    }

    public void WidthConstrain(float width)
    {
        type = Type.WidthConstrain;
        this.width = width;
    }

    public void HeightConstrain(float height)
    {
        type = Type.HeightConstrain;
        this.height = height;
    }

    public void WidthHeight(float width, float height)
    {
        type = Type.WidthHeight;
        this.width = width;
        this.height = height;
    }

    /// <summary>Works out size and scales for the image's untrimmed size; false for <see cref="Type.None"/>.</summary>
    public bool ApplyTo(ImageRes image)
    {
        ArgumentNullException.ThrowIfNull(image);
        float w = image.OriginWidth, h = image.OriginHeight;
        switch (type)
        {
            case Type.PixelRateX:
                width = scale.x * w;
                height = scale.x * h;
                scale.y = height / h;
                return true;
            case Type.PixelRateY:
                width = scale.y * w;
                height = scale.y * h;
                scale.x = width / w;
                return true;
            case Type.WidthConstrain:
                height = width * h / w;
                scale.x = width / w;
                scale.y = height / h;
                return true;
            case Type.HeightConstrain:
                width = height * w / h;
                scale.x = width / w;
                scale.y = height / h;
                return true;
            case Type.WidthHeight:
                scale.x = width / w;
                scale.y = height / h;
                return true;
            default:
                return false;
        }
    }
}
