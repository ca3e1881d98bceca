using System.Globalization;
using Engine;
using Engine.Platform;
using Engine.UI;
using Host.Core.Logging;
using Host.Ui;

namespace Host.Content.Downloads;

/// <summary>
/// The waiting screen from sign-on to the game's start: a status line, a first-launch hint, the
/// progress bar and a background fitted to the screen. The bar runs 0 to 0.2 by time while the
/// manifest is awaited, 0.2 to 0.9 by the count of required bundles, and 0.9 to 1 by time after
/// the hand-over, when the label says the game is being entered. It listens to the opening download's events; attaching again moves the
/// handlers instead of adding a second set. Main thread only.
/// </summary>
public sealed class MyDownloadingUI : Behaviour
{
    public const float WaitShare = 0.2f;
    public const float FinishShare = 0.1f;

    /// <summary>Settings key whose presence marks a later launch.</summary>
    public const string LanguageKey = "language";

    /// <summary>Settings key written on the first launch.</summary>
    public const string FirstLoadKey = "FirstLoadGame";

    public UILabel? infoLabel;
    /// <summary>The progress bar component (the login scene's); any behaviour that is an <see cref="IProgressBar"/>.</summary>
    public Behaviour? loginProcess;
    public UILabel? firstDownLoadLabel;
    public UITexture? loginBack;
    public UIWidget? baseWidget;

    private DownloadOpenningBundles.Phase phase = DownloadOpenningBundles.Phase.Unknown;
    private float phaseTime = -1f;
    private DownloadOpenningBundles? download;
    private bool fitPending = true;

    /// <summary>The last value given to the bar.</summary>
    public float BarValue { get; private set; }

    /// <summary>The last phase reported.</summary>
    public DownloadOpenningBundles.Phase CurrentPhase => phase;

    /// <summary>Seconds since the last phase change.</summary>
    public float PhaseTime => phaseTime;

    /// <summary>Hooks the screen on <paramref name="screen"/> to <paramref name="download"/> (the resource manager's hook).</summary>
    public static void AttachTo(GameObject screen, Res.IOpeningDownload download)
    {
        if (screen.GetComponent<MyDownloadingUI>() is { } ui && download is DownloadOpenningBundles d)
        {
            ui.Attach(d);
        }
    }

    /// <summary>Enables or disables the first camera on this object or below it.</summary>
    public void SetCameraEnabled(bool enabled)
    {
        var camera = GetComponentInChildren<UICamera>(true);
        if (camera != null)
        {
            camera.Enabled = enabled;
        }
    }

    /// <summary>Listens to <paramref name="d"/> (and no longer to an earlier download) and restarts the waiting share.</summary>
    public void Attach(DownloadOpenningBundles d)
    {
        ArgumentNullException.ThrowIfNull(d);
        Detach();
        download = d;
        d.PhaseStep += OnPhaseStep;
        d.Downloading += OnDownloading;
        phase = DownloadOpenningBundles.Phase.Unknown;
        phaseTime = 0f;
    }

    public void OnPhaseStep(DownloadOpenningBundles.Phase newPhase, string? message)
    {
        if (newPhase != phase)
        {
            phase = newPhase;
            phaseTime = 0f;
        }
        switch (newPhase)
        {
            case DownloadOpenningBundles.Phase.ManifestSuccess:
                SetInfo(DownloadServices.Current.GetString("ManifestSuccess"));
                break;
            case DownloadOpenningBundles.Phase.ManifestFail:
                var text = DownloadServices.Current.GetString("ManifestFail");
                SetInfo(text);
                Logger.LogError(message);
                DownloadServices.Current.ShowMessageBox(new DialogSpec(
                    "ManifestFail", text, [DownloadServices.Current.KeyedButton("ok", () => DownloadServices.Current.QuitGame())], ShowContact: true, CountdownSeconds: 0));
                break;
            case DownloadOpenningBundles.Phase.DownloadSuccess:
                // The downloads are over and the bar enters its last share: say what happens now,
                // not a download figure that the bar does not show (and that is false when
                // nothing was downloaded).
                SetBar(0.9f);
                SetInfo(DownloadServices.Current.GetString("login_game"));
                break;
            case DownloadOpenningBundles.Phase.Exception:
                SetInfo(message ?? string.Empty);
                break;
        }
    }

    public void OnDownloading(int done, int total)
    {
        SetBar(total == 0 ? WaitShare : (float)done / total * 0.7f + WaitShare);
        SetInfo(DownloadServices.Current.GetString("downloading") + ": " + done.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Start()
    {
        if (firstDownLoadLabel != null)
        {
            // Nothing writes "language" on this desktop; the first launch's own mark counts too,
            // or the hint would claim a first start on every start.
            if (Settings.HasKey(LanguageKey) || Settings.HasKey(FirstLoadKey))
            {
                firstDownLoadLabel.Transform.LocalScale = new Vector3(1f, 0f, 1f);
            }
            else
            {
                Settings.SetInt(FirstLoadKey, 1);
                firstDownLoadLabel.Text = DownloadServices.Current.GetString("first_download_tip");
            }
        }
        SetBar(0f);
        SetInfo(DownloadServices.Current.GetString("FetchManifest"));
    }

    protected override void Update()
    {
        phaseTime += Time.deltaTime;
        if (phase == DownloadOpenningBundles.Phase.DownloadSuccess)
        {
            SetBar(Math.Min(1f, 0.9f + phaseTime * 0.3f * FinishShare));
        }
        else if (phase == DownloadOpenningBundles.Phase.Unknown)
        {
            SetBar(Math.Min(1f, phaseTime * 0.2f) * WaitShare);
        }
        if (fitPending)
        {
            fitPending = false;
            FitBackground(Screen.Width, Screen.Height);
        }
    }

    protected override void OnDestroy() => Detach();

    /// <summary>Fits the background to a screen of that size (by width on screens taller in proportion than the picture but under 2:1, else by height).</summary>
    public void FitBackground(int screenWidth, int screenHeight)
    {
        if (loginBack == null || baseWidget == null || screenWidth <= 0)
        {
            return;
        }
        loginBack.MakePixelPerfect();
        var screenRatio = (float)screenHeight / screenWidth;
        var imageRatio = loginBack.Width == 0 ? 0f : (float)loginBack.Height / loginBack.Width;
        if (screenRatio < 2f && screenRatio > imageRatio)
        {
            loginBack.KeepAspect(AspectRatioSource.BasedOnWidth);
            loginBack.Width = baseWidget.Width;
        }
        else
        {
            loginBack.KeepAspect(AspectRatioSource.BasedOnHeight);
            loginBack.Height = baseWidget.Height;
        }
    }

    private void Detach()
    {
        if (download != null && IsAlive(download))
        {
            download.PhaseStep -= OnPhaseStep;
            download.Downloading -= OnDownloading;
        }
        download = null;
    }

    private void SetBar(float value)
    {
        // The first second after construction computes below zero: no fill.
        BarValue = Math.Clamp(value, 0f, 1f);
        (loginProcess as IProgressBar)?.SetProcess(BarValue);
    }

    private void SetInfo(string text)
    {
        if (infoLabel != null && !string.Equals(infoLabel.Text, text, StringComparison.Ordinal))
        {
            infoLabel.Text = text;
            Logger.Log("Login screen: " + text + " (bar " + Math.Round(BarValue * 100f).ToString(CultureInfo.InvariantCulture) + "%)");
        }
    }
}
