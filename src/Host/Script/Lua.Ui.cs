using Engine.UI;
using Host.Core.Logging;

namespace Host.Script;

/// <summary>Widgets: sprites by image name, emoji and right-to-left flags.</summary>
public static partial class Lua
{
    /// <summary>
    /// Shows the image <paramref name="name"/> on <paramref name="sprite"/> (name and atlas); when no
    /// atlas holds it, shows "back_bk" instead; when that is missing too, changes nothing.
    /// </summary>
    public static void SetUISprite(UISprite? sprite, string? name)
    {
        if (sprite == null || string.IsNullOrEmpty(name))
        {
            return;
        }
        var assets = ScriptLibraryServices.Current.Assets;
        if (assets == null)
        {
            Logger.LogError("SetUISprite: no resource manager for " + name);
            return;
        }
        var atlas = assets.GetAtlas(name);
        if (atlas == null && !string.Equals(name, FallbackSprite, StringComparison.Ordinal))
        {
            name = FallbackSprite;
            atlas = assets.GetAtlas(name);
        }
        if (atlas == null)
        {
            return;
        }
        sprite.spriteName = name;
        sprite.atlas = atlas;
        sprite.MarkAsChanged();
    }

    /// <summary>Turns emoji support on for the label.</summary>
    public static void SupportEmoji(UILabel? label)
    {
        if (label != null)
        {
            label.supportEmoji = true;
            label.MarkAsChanged();
        }
    }

    /// <summary>Sets the global right-to-left flag of all labels.</summary>
    public static void SetArabic(bool rightToLeft) => UILabel.GlobalRightToLeft = rightToLeft;

    /// <summary>Sets the right-to-left flag of one label.</summary>
    public static void SetArabic2(UILabel? label, bool rightToLeft)
    {
        if (label != null)
        {
            label.rightToLeft = rightToLeft;
            label.MarkAsChanged();
        }
    }
}
