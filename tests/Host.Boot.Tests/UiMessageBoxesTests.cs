/*
 * Shows a sign-on MessageBoxSpec through UiMessageBoxes and checks the Host.Ui box that results.
 * Instead of installed templates it builds a small MessageBox tree by hand and serves it through
 * UiServices.Current.TemplateSource, next to a one-language string table. Both sources must be set
 * before Show is called. Dispose puts back sources that return null, since UiServices.Current is
 * shared beyond this class.
 */
using Engine;
using Engine.UI;
using Host.Boot.SignOn;
using Host.Ui;

namespace Host.Boot.Tests;

public sealed class UiMessageBoxesTests : IDisposable
{
    private readonly BootFixture f = new();

    public UiMessageBoxesTests()
    {
        EngineLoop.Reset();
        UiServices.Current.TableSource = name => name == "string_en.txt"
            ? """[["connect_fail","Could not connect"],["retry","Retry"],["leave_game","Leave"],["Contact_Official","Contact us"]]"""
            : null;
        var holder = new GameObject("templates");
        // The template has to outlive scene changes, and its inactive parent keeps it from acting
        // as a live box while its own active flag stays on.
        EngineObject.DontDestroyOnLoad(holder);
        holder.SetActive(false);
        var template = BuildBox();
        template.Transform.SetParent(holder.Transform, false);
        UiServices.Current.TemplateSource = name => name == "MessageBox.prefab" ? template : null;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        UiServices.Current.TemplateSource = static _ => null;
        UiServices.Current.TableSource = static _ => null;
        f.Dispose();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Builds the least a box needs: title, timer and three buttons, each button linked to its
    /// label and back to the box. The timer and the third button start inactive, so a test can tell
    /// when showing a box switches them on.
    /// </summary>
    private static GameObject BuildBox()
    {
        var root = new GameObject("MessageBox");
        var box = root.AddComponent<MessageBox>();
        box.titleLabel = Child(root, "Title").AddComponent<UILabel>();
        var timer = Child(root, "Timer");
        box.timerLabel = timer.AddComponent<UILabel>();
        timer.SetActive(false);
        // Captures root and box, so each button is parented and linked in one place.
        Host.Ui.MessageBoxButton Button(string name, bool active)
        {
            var go = Child(root, name);
            var b = go.AddComponent<Host.Ui.MessageBoxButton>();
            b.label = Child(go, "Label").AddComponent<UILabel>();
            b.messageBox = box;
            go.SetActive(active);
            return b;
        }
        box.button1 = Button("Button1", true);
        box.button2 = Button("Button2", true);
        box.button3 = Button("Button3", false);
        return root;
    }

    [Fact]
    public void Boot_boxes_open_with_looked_up_texts_and_closing_buttons_close_first()
    {
        var clicks = new List<string>();
        new UiMessageBoxes().Show(new MessageBoxSpec(
            "connect_fail",
            new BoxButton("retry", true, () => clicks.Add("retry:" + UICommon.Boxes.Count)),
            new BoxButton("leave_game", false, () => clicks.Add("leave")),
            ShowContact: true,
            CountdownSeconds: 0));

        var box = Assert.Single(UICommon.Boxes);
        Assert.Equal("Could not connect", box.titleLabel!.Text);
        Assert.Equal("Retry", box.button1!.label!.Text);
        Assert.Equal("Leave", box.button2!.label!.Text);
        // The template has this button off, so it is active only because ShowContact asked for it.
        Assert.True(box.button3!.GameObject.ActiveSelf);

        box.button2.OnClick();
        // The leave button was made with false, so its action runs and the box stays open.
        Assert.Single(UICommon.Boxes);
        box.button1.OnClick();
        // Zero open boxes inside the retry action means that the box closes before the action
        // runs.
        Assert.Equal(["leave", "retry:0"], clicks);
        Assert.Empty(UICommon.Boxes);
    }
}
