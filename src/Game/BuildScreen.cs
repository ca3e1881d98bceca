using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// What the window shows while the sample content is built on a first start: which bundle is
/// being built and how far the build is, as a line and a bar. Made in code (there are no bundles
/// yet). Main thread only.
/// </summary>
public sealed partial class BuildScreen : IDisposable
{
    /// <summary>The bar's track width in virtual pixels.</summary>
    public const int TrackWidth = 640;

    private readonly GameObject root;
    private readonly UILabel label;
    private readonly UISprite fill;
    private string? shown;

    public BuildScreen()
    {
        root = new GameObject("BuildScreen");
        root.AddComponent<UIRoot>();
        Child("Camera", Vector3.zero).AddComponent<UICamera>();
        var title = Widget<UILabel>("Title", new Vector3(0, 60, 0), 1000, 60, 2, new Color(1f, 0.86f, 0.45f, 1f));
        title.fontSize = 36;
        title.alignment = TextAlignment.Center;
        title.Text = "Preparing the game content";
        label = Widget<UILabel>("Line", new Vector3(0, -10, 0), 1000, 40, 2, Color.white);
        label.fontSize = 24;
        label.alignment = TextAlignment.Center;
        Widget<UISprite>("Track", new Vector3(0, -70, 0), TrackWidth, 22, 1, new Color(0.2f, 0.2f, 0.25f, 1f));
        fill = Widget<UISprite>("Fill", new Vector3(-TrackWidth / 2f, -70, 0), 0, 16, 3, new Color(0.95f, 0.62f, 0.18f, 1f));
        fill.pivot = UIPivot.Left;
        Show(null);
    }

    /// <summary>The line under the title.</summary>
    public string Text => label.Text;

    /// <summary>Part of the build done, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>Shows the builder's latest progress line ("[n/total] name: …"); null or another line shows the start.</summary>
    public void Show(string? progressLine)
    {
        if (progressLine != null && ReferenceEquals(progressLine, shown))
        {
            return;
        }
        shown = progressLine;
        var m = progressLine == null ? null : ProgressLine().Match(progressLine);
        if (m is { Success: true })
        {
            var done = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var total = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            Progress = total <= 0 ? 0f : Math.Clamp((float)done / total, 0f, 1f);
            label.Text = "Built " + m.Groups[3].Value + " (" + done.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture) + ")";
        }
        else if (progressLine == null)
        {
            Progress = 0f;
            label.Text = "Building the sample content…";
        }
        fill.width = (int)(TrackWidth * Progress);
        fill.MarkAsChanged();
    }

    public void Dispose() => EngineObject.Destroy(root);

    [GeneratedRegex(@"^\[(\d+)/(\d+)\] ([^:]+):")]
    private static partial Regex ProgressLine();

    private GameObject Child(string name, Vector3 pos)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = pos;
        return go;
    }

    private T Widget<T>(string name, Vector3 pos, int w, int h, int depth, Color c)
        where T : UIWidget, new()
    {
        var x = Child(name, pos).AddComponent<T>();
        x.width = w;
        x.height = h;
        x.depth = depth;
        x.color = c;
        return x;
    }
}
