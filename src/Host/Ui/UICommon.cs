using System.Globalization;
using Engine;
using Engine.Platform;
using Host.Core.Delegates;
using Host.Core.Logging;

namespace Host.Ui;

/// <summary>
/// Entry point of the host's dialogs: message boxes stacked over each other (each later box sits
/// 10 units further and its camera one depth higher) and toasts. Main thread only.
/// </summary>
public static class UICommon
{
    public const int zSpacing = 10;
    public const int depthBase = 100;
    public static readonly Vector3 twoButtonLeft = new(-240, -156, 0);
    public static readonly Vector3 twoButtonRight = new(240, -156, 0);
    public static readonly Vector3 oneButtonPos = new(0, -156, 0);

    private static readonly List<MessageBox> boxes = [];
    private static int zOffset;
    private static int cameraDepth = depthBase;

    /// <summary>Open boxes, oldest first.</summary>
    public static IReadOnlyList<MessageBox> Boxes => boxes;

    public static int ZOffset => zOffset;

    public static int CameraDepth => cameraDepth;

    /// <summary>Opens a box. A null <paramref name="text2"/> makes a single centred button (the second action is then ignored).</summary>
    public static MessageBox? ShowMessageBox(string text, string? text1, Callback<MessageBox>? action1,
        string? text2 = null, Callback<MessageBox>? action2 = null, bool contact = false, int countdown = 0)
    {
        var box = Instantiate<MessageBox>("MessageBox.prefab");
        if (box == null)
        {
            return null;
        }
        if (box.titleLabel != null)
        {
            box.titleLabel.Text = text;
        }
        box.button1?.SetData(text1, action1);
        if (text2 != null)
        {
            box.button2?.SetData(text2, action2);
            Place(box.button1, twoButtonLeft);
            Place(box.button2, twoButtonRight);
            box.button2?.GameObject.SetActive(true);
        }
        else
        {
            Place(box.button1, oneButtonPos);
            box.button2?.GameObject.SetActive(false);
        }
        if (contact && box.button3 != null)
        {
            box.button3.GameObject.SetActive(true);
            box.button3.SetData(LocalizationManager.GetString("Contact_Official"), OpenSupportPage);
        }
        if (countdown > 0)
        {
            box.StartTimer(countdown);
        }
        PushMessageBox(box);
        return box;
    }

    /// <summary>Removes <paramref name="box"/> and every box opened after it (destroying those later boxes).</summary>
    public static void RemoveMessageBox(MessageBox? box)
    {
        Prune();
        var i = box == null ? -1 : boxes.IndexOf(box);
        if (i >= 0)
        {
            for (var k = boxes.Count - 1; k > i; k--)
            {
                EngineObject.Destroy(boxes[k].GameObject);
            }
            boxes.RemoveRange(i, boxes.Count - i);
        }
        Recount();
    }

    public static void ShowToast(string text)
    {
        var toast = Instantiate<ToastUI>("ToastUI.prefab");
        if (toast?.label != null)
        {
            toast.label.Text = text;
        }
    }

    /// <summary>The contact action: opens the support page with the player's details, every value escaped.</summary>
    public static void OpenSupportPage(MessageBox box)
    {
        var url = SupportPageUrl();
        Logger.LogYellow(url);
        if (!Application.OpenUrl(url))
        {
            // No browser could take it (none installed, no opener): say so instead of nothing.
            ShowToast(TextOr("support_page_failed", "The support page could not be opened."));
        }
    }

    public static string SupportPageUrl()
    {
        static string E(string? v) => Uri.EscapeDataString(v ?? string.Empty);
        var player = UiServices.Current.Support;
        return string.Format(CultureInfo.InvariantCulture, "{0}id={1}&lan={2}&did={3}&ot={4}&v={5}&m={6}&r={7}&server={8}&ch={9}",
            player.FeedUrl, E(player.UserId), E(LocalizationManager.GetLanguage().ToString(CultureInfo.InvariantCulture)),
            E(player.DeviceId), E(Application.PlatformName), E(player.Version), E(SystemInfo.DeviceModel),
            E(SystemInfo.OperatingSystem), E(player.ServerId.ToString(CultureInfo.InvariantCulture)), E(player.ChannelName));
    }

    internal static void OpenSupportChat()
    {
        var services = UiServices.Current;
        if (services.SupportChat == null)
        {
            Logger.LogWarning("Support chat is not available.");
            ShowToast(TextOr("support_chat_unavailable", "The support chat is not available here."));
            return;
        }
        services.SupportChat(string.Empty, services.Support.UserId, services.Support.ServerId.ToString(CultureInfo.InvariantCulture), "0");
    }

    // The table's text, or the English one when the tables have none (older content).
    private static string TextOr(string key, string english)
    {
        var text = LocalizationManager.GetString(key);
        return text.Length > 0 ? text : english;
    }

    /// <summary>Forgets all boxes and counters (a full restart; tests).</summary>
    public static void Reset()
    {
        boxes.Clear();
        zOffset = 0;
        cameraDepth = depthBase;
    }

    private static void PushMessageBox(MessageBox box)
    {
        Prune();
        Recount();
        box.Transform.Position = new Vector3(0, 0, zOffset);
        if (box.uiCamera != null)
        {
            box.uiCamera.depth = cameraDepth;
        }
        boxes.Add(box);
        Recount();
        // Re-activate so the widgets lay themselves out at the new place.
        box.GameObject.SetActive(false);
        box.GameObject.SetActive(true);
    }

    private static void Prune()
    {
        // Boxes destroyed by a scene load leave the stack before it is used.
        boxes.RemoveAll(b => !EngineObject.IsAlive(b));
    }

    private static void Recount()
    {
        zOffset = boxes.Count * zSpacing;
        cameraDepth = depthBase + boxes.Count;
    }

    private static void Place(MessageBoxButton? b, Vector3 pos)
    {
        if (b != null)
        {
            b.Transform.LocalPosition = pos;
        }
    }

    private static T? Instantiate<T>(string template) where T : Component
    {
        var tpl = UiServices.Current.TemplateSource(template);
        if (tpl == null)
        {
            Logger.LogError("Cannot load the template " + template);
            return null;
        }
        var go = EngineObject.Instantiate(tpl);
        var c = go.GetComponent<T>() ?? go.GetComponentInChildren<T>(true);
        if (c == null)
        {
            Logger.LogError("Template " + template + " has no " + typeof(T).Name);
            EngineObject.DestroyImmediate(go);
        }
        return c;
    }
}
