using Engine;
using Engine.Platform;
using Engine.UI;
using Host.Content.Bundles;
using Host.Content.Downloads;
using Host.Core.Logging;

namespace Host.Boot.Login;

/// <summary>
/// The waiting screen's progress bar with its light sweep, and the role figure. The download
/// progress screen drives the bar through <see cref="SetProcess"/>. Main thread only.
/// </summary>
public sealed class LoginProcess : Behaviour, IProgressBar
{
    /// <summary>Figure names by role group 1, 2, 3.</summary>
    public static readonly IReadOnlyList<string> RoleFigures = ["king", "queen", "orc"];

    public const string FigureSuffix = "_login.prefab";
    public const string FallbackFigure = "queen_login.prefab";
    public const float MinAspect = 1.32f;
    public const float MaxAspect = 2.08f;
    public const float MinEffectX = -0.08f;
    public const float MaxEffectX = 0.2f;

    /// <summary>Below this progress the fill is drawn simple, from it on nine-sliced.</summary>
    public const float SlicedFrom = 0.23f;

    /// <summary>The glow at the bar's front edge.</summary>
    public Transform? processEffect;

    /// <summary>The fill sprite.</summary>
    public UISprite? processUI;

    /// <summary>The moving light.</summary>
    public Transform? processLight;

    /// <summary>The bar's frame widget.</summary>
    public UIWidget? processContainer;

    /// <summary>Holds the role figure's effects.</summary>
    public Transform? effectContainer;

    private int barWidth;
    private float leftX;
    private float fillWidth;
    private float sweepTime;
    private float sweepPos;

    /// <summary>The frame's width once laid out, else 0.</summary>
    public int BarWidth => barWidth;

    /// <summary>The fill's width in virtual pixels.</summary>
    public float FillWidth => fillWidth;

    /// <summary>The role figure made at wake-up, or null.</summary>
    public GameObject? Figure { get; private set; }

    /// <summary>The figure asset of a stored role; roles outside 1 to 3 count as 2.</summary>
    public static string FigureAsset(int role) => RoleFigures[(role is >= 1 and <= 3 ? role : 2) - 1] + FigureSuffix;

    /// <summary>The effects' x for a screen of that size: linear in height / width over 1.32 .. 2.08.</summary>
    public static float EffectX(int screenWidth, int screenHeight)
    {
        var aspect = screenWidth <= 0 ? MinAspect : Mathf.Clamp((float)screenHeight / screenWidth, MinAspect, MaxAspect);
        return MinEffectX + (MaxEffectX - MinEffectX) * (aspect - MinAspect) / (MaxAspect - MinAspect);
    }

    /// <summary>Progress 0 to 1 of the opening download; nothing until the bar is laid out.</summary>
    public void SetProcess(float progress)
    {
        if (barWidth == 0)
        {
            return;
        }
        fillWidth = barWidth * progress;
        if (processEffect != null)
        {
            // The glow rides the fill's front edge but stays on the track: centred on the edge it
            // would stand half its width past the end of a full bar.
            var half = (processEffect.GameObject.GetComponent<UIWidget>()?.Width ?? 0) / 2f;
            var p = processEffect.LocalPosition;
            processEffect.LocalPosition = new Vector3(Math.Max(0f, Math.Min(fillWidth, barWidth - half)), p.y, p.z);
        }
        if (processUI != null)
        {
            processUI.type = progress < SlicedFrom ? UISpriteType.Simple : UISpriteType.Sliced;
            processUI.width = (int)fillWidth;
            processUI.MarkAsChanged();
        }
    }

    protected override void Awake()
    {
        var asset = FigureAsset(Settings.GetInt("Role", 2));
        var template = BundleManager.Instance.GetAsset(asset, typeof(GameObject)) as GameObject
            ?? BundleManager.Instance.GetAsset(FallbackFigure, typeof(GameObject)) as GameObject;
        if (template != null)
        {
            Figure = Instantiate(template, Transform);
        }
        else
        {
            Logger.LogWarning("No role figure: " + asset);
        }
        if (effectContainer != null)
        {
            var p = effectContainer.LocalPosition;
            effectContainer.LocalPosition = new Vector3(EffectX(Screen.Width, Screen.Height), p.y, p.z);
        }
    }

    protected override void LateUpdate()
    {
        if (barWidth == 0)
        {
            if (processContainer == null || processContainer.Width == 0)
            {
                return;
            }
            barWidth = processContainer.Width;
            leftX = processContainer.Transform.LocalPosition.x - barWidth / 2f;
            SetX(processUI?.Transform, leftX);
            SetX(processLight, leftX);
        }
        // The light speeds up as it moves and sweeps faster the fuller the bar is.
        sweepTime += Time.deltaTime * (sweepPos * sweepPos * 0.1f + 0.02f);
        sweepPos = sweepTime / ((barWidth - fillWidth) * 0.0001f + 0.04f);
        if (sweepPos <= 0.9f)
        {
            SetX(processLight, leftX + (sweepPos + 0.05f) * fillWidth);
        }
        else
        {
            sweepTime = 0;
            sweepPos = 0;
        }
    }

    private static void SetX(Transform? t, float x)
    {
        if (t != null)
        {
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(x, p.y, p.z);
        }
    }
}
