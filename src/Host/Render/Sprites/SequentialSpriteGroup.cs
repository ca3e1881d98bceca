using Engine;
using Host.Content.Images;
using Host.Core.Logging;

namespace Host.Render.Sprites;

/// <summary>
/// Several equally long sequences (say, one per facing) for the frame-sequence sprite on the same
/// object, switched without disturbing the playback. Script-facing; main thread only.
/// </summary>
public sealed class SequentialSpriteGroup : Behaviour
{
    private SequentialSprite? sprite;
    private ImageRes?[][] groups = [];
    private int groupIndex;

    public SequentialSprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    /// <summary>The current sequence (tests).</summary>
    internal int GroupIndex => groupIndex;

    /// <summary>The names cut into <paramref name="groupCount"/> sequences of equal length.</summary>
    public void Initiate(string[] names, int groupCount)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (groupCount <= 0)
        {
            Logger.LogError("SequentialSpriteGroup: group count must be above 0, got " + groupCount);
            return;
        }
        Initiate2(new ImageResGroup(names, groupCount, SpriteResources.Image));
    }

    /// <summary>Takes the group's sequences; the sprite shows frame 0 of the current one, idle. An empty group is logged and ignored.</summary>
    public void Initiate2(ImageResGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (group.Groups == 0)
        {
            Logger.LogError("SequentialSpriteGroup: an image group without sequences is ignored");
            return;
        }
        if (sprite == null)
        {
            Logger.LogError("SequentialSpriteGroup: no sprite");
            return;
        }
        groups = group.groups;
        if (groupIndex >= groups.Length)
        {
            groupIndex = 0;
        }
        sprite.frames = groups[groupIndex];
        sprite.ResetPlayback();
    }

    /// <summary>Switches sequence; the frame index, timer, counts and direction stay.</summary>
    public void SetGroup(int index)
    {
        if (index < 0 || index == groupIndex || index >= groups.Length)
        {
            return;
        }
        groupIndex = index;
        if (sprite != null)
        {
            sprite.frames = groups[index];
        }
    }
}
