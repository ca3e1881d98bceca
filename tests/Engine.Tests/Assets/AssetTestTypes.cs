/*
 * Supplies the component and data types that the prefab and bundle tests name in their JSON; field
 * names must match the JSON keys.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class PrefabProbe : Behaviour
{
    /// <summary>
    /// Static, so entries outlive a test until someone clears the list.
    /// </summary>
    public static readonly List<string> Awakes = [];

    public int count;
    public string label = "";
    public Vector3 offset;
    public List<int> values = [];
    public GameObject? target;
    public PrefabProbe? peer;
    public Font? font;
    public TextAsset? text;
    public GameObject? template;
    public EngineObject? anything;

    /// <summary>
    /// Recording field values here shows whether they were set before Awake ran.
    /// </summary>
    protected override void Awake() => Awakes.Add($"{GameObject.Name}:{count}:{target?.Name}");
}

public sealed class PlainProbe : Component
{
    public string note = "";
}

public sealed class WaveTable : DataAsset
{
    public string title = "";
    public Wave[] waves = [];
    public TextAsset? notes;

    [Serializable]
    public sealed class Wave
    {
        public int monster;
        public float delay;
    }
}
