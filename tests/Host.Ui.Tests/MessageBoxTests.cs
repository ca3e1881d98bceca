/*
 * Checks the message boxes and toasts opened through UICommon: stacking, buttons, countdown,
 * cleanup and the support address. Open boxes form a stack in UICommon.Boxes, and a new box takes
 * its z offset and camera depth from shared counters that must match the number still open. Ticks
 * are needed where a test waits for a closed box to be destroyed or for time to pass.
 */
using Engine;
using Engine.UI;

namespace Host.Ui.Tests;

public class MessageBoxTests : IDisposable
{
    private readonly UiFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void BoxesStackAndClosingOneTakesTheLaterOnesDown()
    {
        var a = UICommon.ShowMessageBox("a", "ok", null)!;
        var b = UICommon.ShowMessageBox("b", "ok", null)!;
        var c = UICommon.ShowMessageBox("c", "ok", null)!;
        // Each open box adds 10 to z and 1 to the camera depth, starting from 0 and 100, so a
        // later box draws over the earlier ones.
        Assert.Equal([0f, 10f, 20f], new[] { a, b, c }.Select(x => x.Transform.Position.z));
        Assert.Equal([100f, 101f, 102f], new[] { a, b, c }.Select(x => x.uiCamera!.depth));
        b.Close();
        EngineLoop.Tick(0.1f);
        Assert.False(EngineObject.IsAlive(b));
        Assert.False(EngineObject.IsAlive(c));
        Assert.True(EngineObject.IsAlive(a));
        // Only the first box is left, so the counters have gone back and the new box takes the
        // second place again, 10 and 101.
        var d = UICommon.ShowMessageBox("d", "ok", null)!;
        Assert.Equal(10f, d.Transform.Position.z);
        Assert.Equal(101f, d.uiCamera!.depth);
    }

    [Fact]
    public void BoxesDestroyedByASceneLoadLeaveTheStack()
    {
        UICommon.ShowMessageBox("a", "ok", null);
        UICommon.ShowMessageBox("b", "ok", null);
        // The unload destroys the boxes without Close being called; the next ShowMessageBox has to
        // drop the dead entries before it assigns a place.
        SceneManager.UnloadScene();
        var fresh = UICommon.ShowMessageBox("c", "ok", null)!;
        Assert.Single(UICommon.Boxes);
        Assert.Equal(0f, fresh.Transform.Position.z);
        Assert.Equal(100f, fresh.uiCamera!.depth);

        // Removing also drops boxes a scene load destroyed, so the counters match what is open.
        var later = UICommon.ShowMessageBox("d", "ok", null)!;
        EngineObject.DestroyImmediate(later.GameObject);
        // Null names no box to remove, so only the purge of destroyed entries takes effect. One
        // box remains, and the next place is therefore 10 and 101.
        UICommon.RemoveMessageBox(null);
        Assert.Single(UICommon.Boxes);
        Assert.Equal(10, UICommon.ZOffset);
        Assert.Equal(101, UICommon.CameraDepth);
    }

    [Fact]
    public void SingleButtonIsCentredAndTwoButtonsSplit()
    {
        var calls = new List<string>();
        // The second button has a callback but no text, and it is the missing text that hides it
        // and centres the first.
        var one = UICommon.ShowMessageBox("m", "ok", _ => calls.Add("1"), null, _ => calls.Add("2"))!;
        Assert.Equal(new Vector3(0, -156, 0), one.button1!.Transform.LocalPosition);
        Assert.False(one.button2!.GameObject.ActiveSelf);
        Assert.Equal("m", one.titleLabel!.Text);
        Assert.Equal("ok", one.button1.label!.Text);
        var two = UICommon.ShowMessageBox("m", "yes", _ => calls.Add("yes"), "no", box => { calls.Add("no"); box.Close(); })!;
        Assert.Equal(new Vector3(-240, -156, 0), two.button1!.Transform.LocalPosition);
        Assert.Equal(new Vector3(240, -156, 0), two.button2!.Transform.LocalPosition);
        // A click only runs the callback, which gets the box and must close it itself. "yes"
        // leaves the box open, so "no" can still be clicked and its Close takes the box off the
        // stack.
        UISystem.Click(two.button1.GameObject);
        UISystem.Click(two.button2.GameObject);
        Assert.Equal(["yes", "no"], calls);
        Assert.Single(UICommon.Boxes);
        Assert.False(two.button3!.GameObject.ActiveSelf);
        var contact = UICommon.ShowMessageBox("m", "ok", null, contact: true)!;
        Assert.True(contact.button3!.GameObject.ActiveSelf);
        Assert.Equal("Contact us", contact.button3.label!.Text);
    }

    [Fact]
    public void CountdownShowsEverySecondThenHides()
    {
        var box = UICommon.ShowMessageBox("wait", "ok", null, countdown: 300)!;
        var seen = new List<string>();
        // The loop allows 310 s for a 300 s countdown and records a text only when it changes; the
        // cap of 400 stops a runaway label.
        for (var i = 0; i < 3100 && seen.Count < 400; i++)
        {
            EngineLoop.Tick(0.1f);
            var t = box.timerLabel!;
            if (t.GameObject.ActiveSelf && (seen.Count == 0 || seen[^1] != t.Text))
            {
                seen.Add(t.Text);
            }
        }
        Assert.Equal("00:05:00", seen[0]);
        Assert.Equal("00:00:01", seen[^1]);
        // From 00:05:00 down to 00:00:01 makes 300 texts: zero is never shown, the label hides
        // instead, and the box stays open.
        Assert.Equal(300, seen.Count);
        Assert.False(box.timerLabel!.GameObject.ActiveSelf);
        Assert.True(EngineObject.IsAlive(box));
        var none = UICommon.ShowMessageBox("x", "ok", null)!;
        EngineLoop.Tick(0.1f);
        Assert.False(none.timerLabel!.GameObject.ActiveSelf);
        // 93784 s is 86400 + 7200 + 180 + 4, one day, 2 hours, 3 minutes and 4 seconds.
        Assert.Equal("1.02:03:04", MessageBox.FormatDuration(93784));
    }

    [Fact]
    public void TwoToastsShowAndVanishOnTheirOwn()
    {
        UICommon.ShowToast("one");
        UICommon.ShowToast("two");
        Assert.Equal(2, SceneManager.RootObjects.Count(r => r.Name.StartsWith("Toast(Clone)", StringComparison.Ordinal)));
        // Three seconds in all. Two toasts may be up together, and nothing has to close them.
        for (var i = 0; i < 30; i++)
        {
            EngineLoop.Tick(0.1f);
        }
        Assert.DoesNotContain(SceneManager.RootObjects, r => r.Name.StartsWith("Toast(Clone)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Its values contain spaces, an ampersand and an equals sign, which would break a query string
    /// if they went in unescaped.
    /// </summary>
    private sealed class OddPlayer : ISupportDetails
    {
        public string FeedUrl => "http://127.0.0.1/feed?";

        public string UserId => "a b&c";

        public string DeviceId => "d=e";

        public int ServerId => 7;

        public string ChannelName => "x y";

        public string Version => "1.1 beta";
    }

    [Fact]
    public void SupportAddressEscapesEveryValue()
    {
        UiServices.Current.Support = new OddPlayer();
        var url = UICommon.SupportPageUrl();
        Assert.StartsWith("http://127.0.0.1/feed?id=a%20b%26c&", url, StringComparison.Ordinal);
        // The pattern fixes the order of the nine parameters and allows no ampersand inside a
        // value, so an unescaped one would fail the match.
        var query = url[(url.IndexOf("id=", StringComparison.Ordinal))..];
        Assert.Matches("^id=[^&]*&lan=[^&]*&did=[^&]*&ot=[^&]*&v=[^&]*&m=[^&]*&r=[^&]*&server=[^&]*&ch=[^&]*$", query);
        Assert.DoesNotContain(" ", url);
        Assert.Contains("&server=7&ch=x%20y", url, StringComparison.Ordinal);
    }
}
