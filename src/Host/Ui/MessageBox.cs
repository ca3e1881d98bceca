using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Host.Ui;

/// <summary>
/// A modal box from the "MessageBox.prefab" template: a message, up to two buttons, an optional
/// contact button and an optional countdown that only informs. Opened through <see cref="UICommon"/>.
/// </summary>
public class MessageBox : Behaviour
{
    public UILabel? titleLabel;
    public UILabel? timerLabel;
    public UILabel? AIHelperLabel;
    public MessageBoxButton? button1;
    public MessageBoxButton? button2;
    public MessageBoxButton? button3;
    public UICamera? uiCamera;
    public bool outSideClosed;

    [NonSerialized]
    internal int countdown;

    [NonSerialized]
    private bool started;

    [NonSerialized]
    private Coroutine? timer;

    public int Countdown => countdown;

    public void Close()
    {
        countdown = 0;
        UICommon.RemoveMessageBox(this);
        Destroy(GameObject);
    }

    /// <summary>Wired to the dimmed mask around the box.</summary>
    public void OnMaskClick()
    {
        if (outSideClosed)
        {
            Close();
        }
    }

    public void StartTimer(int seconds)
    {
        countdown = seconds;
        if (started && seconds > 0 && timerLabel != null && GameObject.ActiveInHierarchy)
        {
            RunTimer();
        }
    }

    /// <summary>Wired to the support-chat button.</summary>
    public void OnAIHelpBtnClick() => UICommon.OpenSupportChat();

    protected override void Start()
    {
        started = true;
        if (countdown > 0 && timerLabel != null)
        {
            RunTimer();
        }
        if (AIHelperLabel != null)
        {
            AIHelperLabel.Text = LocalizationManager.GetString("Contact_Official");
        }
    }

    private void RunTimer()
    {
        timerLabel!.GameObject.SetActive(true);
        if (timer != null)
        {
            StopCoroutine(timer);
        }
        timer = StartCoroutine(OnTimer());
    }

    private IEnumerator OnTimer()
    {
        var second = new WaitForSeconds(1f);
        while (true)
        {
            if (countdown <= 0)
            {
                timerLabel?.GameObject.SetActive(false);
                yield break;
            }
            if (timerLabel != null)
            {
                timerLabel.Text = FormatDuration(countdown);
            }
            countdown--;
            yield return second;
        }
    }

    /// <summary>"hh:mm:ss", with the day count and "." in front from one day on.</summary>
    public static string FormatDuration(int seconds)
    {
        var t = TimeSpan.FromSeconds(seconds);
        var hms = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", t.Hours, t.Minutes, t.Seconds);
        return t.Days > 0 ? t.Days.ToString(CultureInfo.InvariantCulture) + "." + hms : hms;
    }
}
