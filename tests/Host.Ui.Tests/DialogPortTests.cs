/*
 * Checks message boxes opened through UiDialogs by looking at the live list in UICommon.Boxes and
 * at the handle returned to the caller. Buttons are pressed by calling OnClick directly, without
 * simulated input. The cases cover closing by button, closing by handle, and a box that cannot be
 * built.
 */
using Engine;
using Engine.Diagnostics;
using TestSupport;

namespace Host.Ui.Tests;

public sealed class DialogPortTests : IDisposable
{
    private readonly UiFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_box_shows_its_text_not_its_key_and_only_closing_buttons_close_before_their_action()
    {
        // Each entry records how many boxes were open when the action ran. Leave sees 1 because
        // its box stays; Retry sees 0 because its box is removed before the action.
        var clicks = new List<string>();
        var handle = UiDialogs.Instance.ShowMessageBox(new DialogSpec(
            "download_fail",
            "Download failed\nlogin",
            [
                new DialogButton("leave_game", "Leave", Closes: false, () => clicks.Add("leave:" + UICommon.Boxes.Count)),
                new DialogButton("retry", "Retry", Closes: true, () => clicks.Add("retry:" + UICommon.Boxes.Count)),
            ],
            ShowContact: false,
            CountdownSeconds: 0));

        var box = Assert.Single(UICommon.Boxes);
        Assert.Equal("Download failed\nlogin", box.titleLabel!.Text);
        Assert.Equal(("Leave", "Retry"), (box.button1!.label!.Text, box.button2!.label!.Text));
        // The spec names two buttons, so the third must be hidden.
        Assert.False(box.button3!.GameObject.ActiveSelf);

        box.button1.OnClick();
        Assert.True(handle.IsOpen);
        box.button2.OnClick();
        Assert.False(handle.IsOpen);
        Assert.Equal(["leave:1", "retry:0"], clicks);
    }

    [Fact]
    public void A_handle_closes_its_own_box_once_and_leaves_the_others()
    {
        var first = UiDialogs.Instance.ShowMessageBox(DialogSpec.Keyed("ok", DialogButton.Keyed("ok", false, () => { }), null, false, 0));
        var second = UiDialogs.Instance.ShowMessageBox(DialogSpec.Keyed("ok", DialogButton.Keyed("ok", false, () => { }), null, false, 0));
        Assert.Equal("OK", UICommon.Boxes[1].titleLabel!.Text);

        second.Close();
        // A repeated Close must do nothing; were it to close whichever box is on top, the first
        // box would go too.
        second.Close();
        Assert.False(second.IsOpen);
        Assert.True(first.IsOpen);
        Assert.Single(UICommon.Boxes);
    }

    [Fact]
    public void Without_a_box_template_the_text_is_logged_and_the_handle_is_closed()
    {
        using var log = new LogCapture();
        // A null template means no box can be made. The caller still gets a handle, already
        // closed, on which Close can be called.
        UiServices.Current.TemplateSource = static _ => null;
        var handle = UiDialogs.Instance.ShowMessageBox(new DialogSpec("k", "Nothing to show", [new DialogButton("ok", "OK", false, () => { })], false, 0));
        Assert.False(handle.IsOpen);
        handle.Close();
        Assert.True(log.Has(LogLevel.Error, "Message box not shown: Nothing to show"));
        Assert.Empty(UICommon.Boxes);
    }
}
