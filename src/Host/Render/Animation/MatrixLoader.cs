using Engine;
using Engine.UI;
using Host.Core.Maths;

namespace Host.Render.Animation;

/// <summary>
/// Test component: fills a grid with animated figures from templates, with an on-screen
/// "Expand"/"Clear" button in the top-left 100 × 30 pixels. Main thread only.
/// </summary>
public sealed class MatrixLoader : Behaviour
{
    /// <summary>The animation every figure plays.</summary>
    public enum AnimationType
    {
        idle = 1,
        attack = 2,
        run = 3,
        die = 4,
    }

    /// <summary>Figure templates; empty entries are skipped.</summary>
    public List<GameObject?> templates = [];
    public Vector3 _posStart;
    public Vector3 _unitSpace = new(1f, 1f, 1f);
    public int _xCount = 30;
    public int _yCount = 1;
    public int _zCount = 30;
    public AnimationType _anim = AnimationType.run;
    public bool _randomStart;

    [NonSerialized] private readonly Dictionary<int, GameObject> spawned = [];
    [NonSerialized] private UILabel? buttonLabel;

    public int XCount { set => _xCount = value; }

    public int YCount { set => _yCount = value; }

    public int ZCount { set => _zCount = value; }

    /// <summary>Figures made (tests).</summary>
    internal int SpawnedCount => spawned.Count;

    /// <summary>x | y &lt;&lt; 10 | z &lt;&lt; 20, or −1 when any is 1024 or more.</summary>
    public static int PackKey(int x, int y, int z) => x >= 1024 || y >= 1024 || z >= 1024 ? -1 : x | y << 10 | z << 20;

    public static int KeyX(int key) => key & 0x3FF;

    public static int KeyY(int key) => (key >> 10) & 0x3FF;

    public static int KeyZ(int key) => (key >> 20) & 0x3FF;

    /// <summary>Clears, then fills the grid; every figure with a player loops the chosen animation.</summary>
    public void Expand()
    {
        Clear();
        templates.RemoveAll(t => t == null || t.IsDestroyed);
        if (templates.Count == 0)
        {
            return;
        }
        var name = _anim.ToString();
        for (var x = 0; x < _xCount; x++)
        {
            for (var y = 0; y < _yCount; y++)
            {
                for (var z = 0; z < _zCount; z++)
                {
                    var template = templates.Count > 1 ? templates[MathUtils.Random(templates.Count)]! : templates[0]!;
                    var position = _posStart + new Vector3(x * _unitSpace.x, y * _unitSpace.y, z * _unitSpace.z);
                    var go = Instantiate(template, position, Quaternion.identity, Transform);
                    go.SetActive(true);
                    if (go.GetComponent<MeshFramePlayer>() is { } player)
                    {
                        player.Play(name, _randomStart);
                        player.SetLoop(true);
                    }
                    var key = PackKey(x, y, z);
                    if (spawned.Remove(key, out var previous))
                    {
                        // Keys past 1024 share −1: only the last such figure is kept.
                        Destroy(previous);
                    }
                    spawned[key] = go;
                }
            }
        }
        UpdateButton();
    }

    /// <summary>Destroys every figure made.</summary>
    public void Clear()
    {
        foreach (var go in spawned.Values)
        {
            Destroy(go);
        }
        spawned.Clear();
        UpdateButton();
    }

    /// <summary>The button: "Expand" while the grid is empty, "Clear" while it is not.</summary>
    public void OnButton()
    {
        if (spawned.Count == 0)
        {
            Expand();
        }
        else
        {
            Clear();
        }
    }

    /// <summary>The button's caption (tests).</summary>
    internal string? ButtonText => buttonLabel?.text;

    protected override void Start() => MakeButton();

    private void MakeButton()
    {
        var root = new GameObject("MatrixLoaderUI");
        root.Transform.SetParent(Transform, false);
        var ui = root.AddComponent<UIRoot>();
        new GameObject("Camera").Transform.SetParent(root.Transform, false);
        root.Transform.GetChild(0).GameObject.AddComponent<UICamera>();
        var size = ui.VirtualSize;
        var button = new GameObject("Button");
        button.Transform.SetParent(root.Transform, false);
        button.Transform.LocalPosition = new Vector3(-size.x / 2f + 50f, size.y / 2f - 15f, 0f);
        var back = button.AddComponent<UISprite>();
        back.width = 100;
        back.height = 30;
        back.color = new Color(0.2f, 0.2f, 0.2f, 0.8f);
        back.raycastTarget = true;
        var click = button.AddComponent<UIButton>();
        click.onClick.Add(new EventDelegate(this, nameof(OnButton)));
        var label = new GameObject("Label");
        label.Transform.SetParent(button.Transform, false);
        buttonLabel = label.AddComponent<UILabel>();
        buttonLabel.width = 96;
        buttonLabel.height = 26;
        buttonLabel.fontSize = 18;
        buttonLabel.alignment = TextAlignment.Center;
        UpdateButton();
    }

    private void UpdateButton()
    {
        if (buttonLabel != null)
        {
            buttonLabel.text = spawned.Count == 0 ? "Expand" : "Clear";
        }
    }
}
