/*
 * Opens a message box through UiDialogs with the templates that DialogTemplates installs, and
 * clicks its buttons. The constructor supplies the string table and the templates first, since
 * showing a box looks up both its texts and its layout.
 */
using Engine;
using Engine.UI;
using Host.Ui;

namespace Host.Boot.Tests;

public sealed class UiDialogsTests : IDisposable
{
    private readonly BootFixture f = new();

    public UiDialogsTests()
    {
        EngineLoop.Reset();
        UiServices.Current.TableSource = name => name == "string_en.txt"
            ? """[["connect_fail","Could not connect"],["retry","Retry"],["leave_game","Leave"],["Contact_Official","Contact us"]]"""
            : null;
        new DialogTemplates().Install();
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        f.Dispose();
    }

    [Fact]
    public void Boot_boxes_open_with_looked_up_texts_and_closing_buttons_close_first()
    {
        var clicks = new List<string>();
        // The second argument of a button says whether it closes the box. The retry action records
        // the number of open boxes at the moment it runs.
        UiDialogs.Instance.ShowMessageBox(DialogSpec.Keyed(
            "connect_fail",
            DialogButton.Keyed("retry", true, () => clicks.Add("retry:" + UICommon.Boxes.Count)),
            DialogButton.Keyed("leave_game", false, () => clicks.Add("leave")),
            showContact: true,
            countdownSeconds: 0));

        var box = Assert.Single(UICommon.Boxes);
        Assert.Equal("Could not connect", box.titleLabel!.Text);
        Assert.Equal("Retry", box.button1!.label!.Text);
        Assert.Equal("Leave", box.button2!.label!.Text);
        Assert.True(box.button3!.GameObject.ActiveSelf);

        box.button2.OnClick();
        Assert.Single(UICommon.Boxes);
        box.button1.OnClick();
        // "retry:0" shows that the box was already gone when the action ran, so an action may open
        // a new box itself. The leave button does not close, so the box survived its click.
        Assert.Equal(["leave", "retry:0"], clicks);
        Assert.Empty(UICommon.Boxes);
    }
}
