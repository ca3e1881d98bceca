/*
 * Checks label layout, hit testing, draw order, clicks, anchors, tweens and filled sprites without
 * a window. Ui builds a root with a camera under it, Box hangs a sprite on such a root, and Label
 * makes a lone text widget. The tests then query UISystem, read a Layout or step EngineLoop.Tick,
 * and compare with numbers worked out for an 800 by 600 screen. Engine state is static, so it is
 * reset around each test.
 */
using Engine.Platform;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIToolkitTests : IDisposable
{
    public UIToolkitTests()
    {
        // xUnit builds a new instance for each test, so static settings changed by an earlier test
        // are put back here.
        EngineLoop.Reset();
        Screen.SetSize(800, 600);
        UILabel.GlobalRightToLeft = false;
        UIButton.PreClick = null;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        UIButton.PreClick = null;
    }

    private static UILabel Label(string text, int width, UILabelOverflow overflow = UILabelOverflow.ResizeHeight)
    {
        var l = new GameObject("label").AddComponent<UILabel>();
        l.width = width;
        l.fontSize = 20; // 10 px per narrow symbol, 24 px lines with the stand-in metrics
        l.overflow = overflow;
        l.Text = text;
        return l;
    }

    /// <summary>
    /// At 10 px a symbol "hello world" is 110 px: it fits in 200, but at 60 only "hello" (50 px)
    /// does. Ten letters at width 50 make two lines of five; five wide symbols at 40 go two to a
    /// line, 2 + 2 + 1.
    /// </summary>
    [Theory]
    [InlineData("hello world", 200, 1)]
    [InlineData("hello world", 60, 2)]       // wraps at the space
    [InlineData("abcdefghij", 50, 2)]        // over-long word breaks inside
    [InlineData("one\ntwo", 500, 2)]
    [InlineData("中文字符串", 40, 3)]          // wide symbols break anywhere
    public void WrapsIntoLines(string text, int width, int lines) => Assert.Equal(lines, Label(text, width).Layout.LineCount);

    [Fact]
    public void MarkupColoursAndAlignment()
    {
        var l = Label("[ff0000]ab[-]c", 100);
        var g = l.Layout.Glyphs;
        Assert.Equal(3, g.Count);
        Assert.Equal(Color.red, g[0].Color);
        Assert.Equal(Color.white, g[2].Color);
        l.alignment = TextAlignment.Right;
        l.MarkAsChanged();
        // The colour tags take up no glyphs, so three symbols are 30 px wide and right alignment
        // starts them at 100 - 30 = 70.
        Assert.Equal(70f, l.Layout.Glyphs[0].X);
        var rtl = Label("ab", 100);
        UILabel.GlobalRightToLeft = true;
        rtl.MarkAsChanged();
        Assert.Equal(80f, rtl.Layout.Glyphs[0].X);
        // The lines are "a b", "c d" and "e", and ResizeHeight grows the widget to 3 × 24 = 72.
        var wrapped = Label("a b c d e", 30);
        Assert.Equal(3, wrapped.Layout.LineCount);
        Assert.Equal(72, wrapped.height);
        var cut = Label("aaa aaa aaa", 30, UILabelOverflow.ClampContent);
        // A second line would need 48 px, so ClampContent keeps only the first.
        cut.height = 30;
        Assert.Equal(1, cut.Layout.LineCount);
    }

    [Fact]
    public void LabelAwakeHookSeesEveryLabel()
    {
        var seen = new List<UILabel>();
        // The hook is static and has to be set before the label is created; the finally block
        // clears it even when the assertion fails.
        UILabel.OnLabelAwake = seen.Add;
        try
        {
            var l = Label("x", 10);
            Assert.Contains(l, seen);
        }
        finally
        {
            UILabel.OnLabelAwake = null;
        }
    }

    private static (UICamera Cam, GameObject Root) Ui(float depth, float z = 0f)
    {
        var root = new GameObject("root");
        root.AddComponent<UIRoot>();
        root.Transform.Position = new Vector3(0, 0, z);
        var cam = new GameObject("cam");
        cam.Transform.SetParent(root.Transform, false);
        var c = cam.AddComponent<UICamera>();
        c.depth = depth;
        return (c, root);
    }

    /// <summary>
    /// Positions count from the root, whose origin lands at the screen centre: a 100 by 100 box at
    /// zero covers 350 to 450 across and 250 to 350 down.
    /// </summary>
    private static UISprite Box(GameObject root, string name, int w, int h, Vector3 pos, int depth = 0)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = pos;
        var s = go.AddComponent<UISprite>();
        s.width = w;
        s.height = h;
        s.depth = depth;
        s.raycastTarget = true;
        return s;
    }

    [Fact]
    public void HitTestingFollowsCameraAndWidgetOrder()
    {
        var (_, low) = Ui(1);
        var (_, high) = Ui(2, 10);
        var back = Box(low, "back", 800, 600, Vector3.zero);
        var under = Box(high, "under", 100, 100, Vector3.zero, 0);
        var over = Box(high, "over", 50, 50, Vector3.zero, 5);
        // The camera of depth 2 beats that of depth 1, then widget depth 5 beats 0. The box "over"
        // ends at x = 425, so 440 falls on "under", and only "back" reaches (10, 10).
        Assert.Same(over, UISystem.HitTest(new Vector2(400, 300)));
        Assert.Same(under, UISystem.HitTest(new Vector2(440, 300)));
        Assert.Same(back, UISystem.HitTest(new Vector2(10, 10)));
        over.GameObject.SetActive(false);
        Assert.Same(under, UISystem.HitTest(new Vector2(400, 300)));
        var list = new UIDrawList();
        // The inactive box drops out, and the two left are listed back to front, the lower
        // camera's first.
        UISystem.BuildDrawList(list);
        Assert.Equal(2, list.Count);
        Assert.Equal(new Rect(0, 0, 800, 600), list[0].Screen);
        Assert.Equal(new Rect(350, 250, 100, 100), list[1].Screen);
    }

    [Fact]
    public void DrawOrderIsPanelDepthThenWidgetDepthThenEnablingOrder()
    {
        var (_, root) = Ui(0);
        GameObject Panel(int depth)
        {
            var go = new GameObject("panel" + depth);
            go.Transform.SetParent(root.Transform, false);
            go.AddComponent<UIPanel>().depth = depth;
            return go;
        }
        var front = Panel(2);
        var back = Panel(-1);
        // Widths name the widgets; the box without a panel counts as panel depth 0.
        Box(front, "f0", 10, 10, Vector3.zero, 0);
        Box(root, "r5", 20, 10, Vector3.zero, 5);
        Box(back, "b9", 30, 10, Vector3.zero, 9);
        var inner = new GameObject("inner");
        inner.Transform.SetParent(front.Transform, false);
        Box(inner, "f-3", 40, 10, Vector3.zero, -3); // its nearest panel is two levels up
        Box(root, "r5 later", 50, 10, Vector3.zero, 5);
        Box(back, "b1", 60, 10, Vector3.zero, 1);

        var list = new UIDrawList();
        UISystem.BuildDrawList(list);
        var widths = new List<float>();
        for (var i = 0; i < list.Count; i++)
        {
            widths.Add(list[i].Screen.width);
        }
        // Panel -1 gives b1, b9 (60, 30), panel depth 0 the two r5 boxes in enabling order (20,
        // 50), and panel 2 gives f-3, f0 (40, 10). Widget depth counts only within a panel depth,
        // so b9 still precedes r5.
        Assert.Equal([60f, 30f, 20f, 50f, 40f, 10f], widths);
    }

    /// <summary>
    /// Adds its object's name to a list shared between handlers, so the list's length tells how
    /// many heard the click. HideOnClick switches off the parent in the middle of the click, so the
    /// object must have one.
    /// </summary>
    private sealed class Heard : Behaviour, IUIClickHandler
    {
        public List<string> Order { get; set; } = [];

        public bool HideOnClick { get; set; }

        public void OnClick()
        {
            Order.Add(GameObject.Name);
            if (HideOnClick)
            {
                GameObject.Transform.Parent!.GameObject.SetActive(false);
            }
        }
    }

    [Fact]
    public void A_handler_that_hides_its_button_leaves_the_later_handlers_the_click()
    {
        var (_, root) = Ui(1);
        var panel = new GameObject("panel");
        panel.Transform.SetParent(root.Transform, false);
        var close = Box(panel, "close", 100, 40, Vector3.zero).GameObject;
        var order = new List<string>();
        close.AddComponent<Heard>().Order = order;
        var first = close.GetComponent<Heard>()!;
        first.HideOnClick = true;
        var later = close.AddComponent<Heard>();
        later.Order = order;
        var off = close.AddComponent<Heard>();
        off.Order = order;
        off.Enabled = false;
        UISystem.Click(close);
        // The first handler hides the panel, the later one still hears the click, and the disabled
        // one does not.
        Assert.Equal(["close", "close"], order);
        // A hidden button hears nothing.
        UISystem.Click(close);
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void ButtonClickRunsPreClickFirstAndOnlyWithHandlers()
    {
        var (_, root) = Ui(1);
        var box = Box(root, "btn", 100, 40, new Vector3(100, 0, 0));
        var button = box.GameObject.AddComponent<UIButton>();
        var order = new List<string>();
        UIButton.PreClick = () => order.Add("pre");
        // The box is centred 100 px right of the middle, at (500, 300). While onClick is empty, a
        // full press and release must not run PreClick either.
        UISystem.PointerDown(new Vector2(500, 300));
        UISystem.PointerUp(new Vector2(500, 300));
        Assert.Empty(order);
        button.onClick.Add(new EventDelegate(() => order.Add("click")));
        UISystem.PointerDown(new Vector2(500, 300));
        UISystem.PointerUp(new Vector2(500, 300));
        UISystem.PointerDown(new Vector2(500, 300));
        UISystem.PointerUp(new Vector2(10, 10)); // released elsewhere: no click
        button.isEnabled = false;
        UISystem.Click(box.GameObject);
        Assert.Equal(["pre", "click"], order);
    }

    [Fact]
    public void AnchorReRunsWhenReactivated()
    {
        var (_, root) = Ui(1);
        var go = new GameObject("corner");
        go.Transform.SetParent(root.Transform, false);
        // Switched off first, so that side and offset are set before activation runs the anchor.
        go.SetActive(false);
        var a = go.AddComponent<UIAnchor>();
        a.side = UIPivot.TopRight;
        a.pixelOffset = new Vector2(-10, -10);
        go.SetActive(true);
        // The top right corner lies (400, 300) from the centre, and the offset takes 10 off each.
        Assert.Equal(new Vector3(390, 290, 0), go.Transform.Position);
        // No frame is ticked here, so reactivation alone must pick up the new width: 500 - 10 =
        // 490.
        Screen.SetSize(1000, 600);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new Vector3(490, 290, 0), go.Transform.Position);
    }

    [Fact]
    public void TweenPlaysWithDelayReversesAndFinishes()
    {
        var go = new GameObject("toast");
        var t = go.AddComponent<TweenScale>();
        t.from = Vector3.zero;
        t.to = Vector3.one;
        t.duration = 0.5f;
        var done = 0;
        t.AddOnFinished(() => done++);
        for (var i = 0; i < 6; i++)
        {
            EngineLoop.Tick(0.1f);
        }
        Assert.Equal(1, done);
        Assert.False(t.Enabled);
        Assert.Equal(Vector3.one, go.Transform.LocalScale);
        t.delay = 1.5f;
        t.PlayReverse();
        // These ticks make 1.4 s, short of the 1.5 s delay. Seven more reach 2.1 s, past delay
        // plus duration (2.0 s), and the reversed tween ends on its from value.
        for (var i = 0; i < 14; i++)
        {
            EngineLoop.Tick(0.1f);
        }
        Assert.Equal(Vector3.one, go.Transform.LocalScale); // still inside the delay
        for (var i = 0; i < 7; i++)
        {
            EngineLoop.Tick(0.1f);
        }
        Assert.Equal(2, done);
        Assert.Equal(Vector3.zero, go.Transform.LocalScale);
    }

    [Fact]
    public void FilledSpriteShowsItsShare()
    {
        var (_, root) = Ui(1);
        var bar = Box(root, "bar", 200, 20, Vector3.zero);
        bar.type = UISpriteType.Filled;
        bar.fillAmount = 0.25f;
        var list = new UIDrawList();
        UISystem.BuildDrawList(list);
        // The full bar runs from x = 300 to 500, and a quarter of it is 50 px at the left end. The
        // texture width shrinks by the same share, so the picture is cut off, not squeezed.
        Assert.Equal(new Rect(300, 290, 50, 20), list[0].Screen);
        Assert.Equal(0.25f, list[0].Uv.width, 4);
    }
}
