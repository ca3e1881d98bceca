/*
 * Checks that the player is told by a toast when the support page or support chat cannot be
 * opened. Tests replace the static URL opener and the chat delegate with stubs, so no browser is
 * launched, and then read the toasts from the scene's root objects.
 */
using Engine;
using Engine.Platform;

namespace Host.Ui.Tests;

public sealed class SupportToastTests : IDisposable
{
    private readonly UiFixture f = new();
    /// <summary>
    /// Captured when the test object is created, before a test swaps the static opener, so that
    /// Dispose can put it back.
    /// </summary>
    private readonly Func<Uri, bool> opener = Application.UrlOpener;

    public SupportToastTests() => UiServices.Current.Support = new Player();

    public void Dispose()
    {
        Application.UrlOpener = opener;
        UiServices.Current.SupportChat = null;
        UiServices.Reset();
        f.Dispose();
    }

    private static string[] Toasts() =>
        [.. SceneManager.RootObjects.Where(r => r.Name.StartsWith("Toast(Clone)", StringComparison.Ordinal)).Select(r => r.GetComponent<ToastUI>()!.label!.Text)];

    /// <summary>
    /// Without a table entry the built-in English text is shown, with one the translated text is,
    /// and a page that opens gives no toast.
    /// </summary>
    [Theory]
    [InlineData(false, null, "The support page could not be opened.")]
    [InlineData(false, "Seite nicht geöffnet", "Seite nicht geöffnet")]
    [InlineData(true, null, null)]
    public void A_support_page_that_cannot_be_opened_says_so(bool opens, string? text, string? toast)
    {
        if (text != null)
        {
            // The text is placed in the JSON as it is, so it must not contain quotes or
            // backslashes.
            f.Tables["string_en.txt"] = "[[\"support_page_failed\",\"" + text + "\"]]";
        }
        var asked = new List<Uri>();
        Application.UrlOpener = u =>
        {
            asked.Add(u);
            return opens;
        };
        var box = UICommon.ShowMessageBox("m", "ok", null, contact: true)!;
        UICommon.OpenSupportPage(box);
        Assert.Single(asked);
        Assert.Equal(toast == null ? [] : [toast], Toasts());
    }

    [Fact]
    public void A_support_chat_that_is_not_there_says_so_and_one_that_is_opens()
    {
        UICommon.OpenSupportChat();
        Assert.Equal(["The support chat is not available here."], Toasts());

        var opened = 0;
        UiServices.Current.SupportChat = (_, _, _, _) => opened++;
        UICommon.OpenSupportChat();
        Assert.Equal(1, opened);
        // The one toast is still the first call's; opening the chat adds none.
        Assert.Single(Toasts());
    }

    private sealed class Player : ISupportDetails
    {
        public string FeedUrl => "https://support.invalid/feed?";

        public string UserId => "u1";

        public string DeviceId => "d1";

        public int ServerId => 3;

        public string ChannelName => "desktop";

        public string Version => "1.0";
    }
}
