using Engine;

namespace Host.Ui.Guide;

/// <summary>One step as the guide JSON gives it: 0 click (path, tipStr), 1 drag (from, to, tipStr), 2 scenario (storyId).</summary>
[Serializable]
public sealed class GuideJsonItem
{
    public int type;
    public int storyId;
    public string path = string.Empty;
    public string tipStr = string.Empty;
    public string from = string.Empty;
    public string to = string.Empty;
}

/// <summary>One guide: its steps in order and its kind (carried, not consulted).</summary>
public sealed class GuideSum
{
    public enum Type
    {
        no_force = 0,
        force = 1,
        force_no_mask = 2,
        optional = 4,
    }

    public List<GuideItem> GuideList { get; private set; } = [];

    public Type GuideType { get; private set; }

    public void Init(List<GuideItem> list, Type type)
    {
        GuideList = list ?? [];
        GuideType = type;
    }
}

/// <summary>Marks the guide root and hosts the guide routines.</summary>
public sealed class GuideBehaviour : Behaviour
{
}

/// <summary>Hosts an arrow's routine, so the routine ends with the arrow.</summary>
public sealed class CoroutineHost : Behaviour
{
}
