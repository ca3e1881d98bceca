/*
 * Drives guides from start to end against screens built in code, checking target search,
 * time-outs, input blocking, the arrow and its mask, and the codes sent back. A test usually
 * builds a screen, calls Start with JSON steps, advances time with Frames and then inspects
 * GuideManager's state and the codes gathered in calls. Time moves only through those ticks, so
 * frame counts stand for exact delays. The manager and wrapper are reached through static
 * instances, and the fixture is disposed after each test.
 */
using Engine;
using Engine.Physics;
using Engine.Platform;
using Engine.UI;
using Host.Ui.Gestures;
using Host.Ui.Guide;

namespace Host.Ui.Tests.Guide;

public class GuideTests : IDisposable
{
    private readonly UiFixture f = new();
    private readonly GuideTemplates templates;
    /// <summary>
    /// Receives the result codes of guides begun through Start, in order; an empty list means the
    /// script side has heard nothing.
    /// </summary>
    private readonly List<int> calls = [];

    public GuideTests()
    {
        // The size fixes the mapping used by the pointer tests: the UI centre is pixel (400, 300)
        // and one unit is one pixel, so a button at (100, 0) is touched at (500, 300).
        Screen.SetSize(800, 600);
        // Read the current source before GuideTemplates replaces it, because it becomes the
        // fallback for dialog names.
        var dialogs = UiServices.Current.TemplateSource;
        templates = new GuideTemplates(dialogs);
    }

    public void Dispose() => f.Dispose();

    private static GuideManager M => GuideManager.Instance();

    /// <summary>
    /// The default of -1 leaves the manager's present limit in force, so tests that don't care
    /// about time-outs can omit it.
    /// </summary>
    private void Start(string json, float timeout = -1f) =>
        GuideManagerWrapper.Instance().ActiveGuide("g", json, calls.Add, timeout);

    /// <summary>
    /// Advances n frames of dt seconds; at the default step, 50 frames make one second.
    /// </summary>
    private static void Frames(int n, float dt = 0.02f)
    {
        for (var i = 0; i < n; i++)
        {
            EngineLoop.Tick(dt);
        }
    }

    /// <summary>
    /// The values go into the JSON unescaped, so path and tip must not contain quotes or
    /// backslashes. An empty tip is still sent as an empty string.
    /// </summary>
    private static string Click(string path, string tip = "") => $$"""{"type":0,"path":"{{path}}","tipStr":"{{tip}}"}""";

    [Fact]
    public void Timeout_zero_ends_a_missing_target_at_the_first_poll()
    {
        Start("[" + Click("Nowhere/Button") + "]", 0f);
        Frames(4); // 0.08 s
        Assert.Empty(calls);
        // Seven frames make 0.14 s. Even a zero limit is not acted on at once but only when the
        // search is next polled, between 0.08 s and here.
        Frames(3);
        Assert.Equal([GuideManagerWrapper.TimedOut], calls);
        Assert.False(M.InGuide);
        Assert.Null(GameObject.Find(GuideManager.RootName));
    }

    [Fact]
    public void A_negative_timeout_keeps_the_limit()
    {
        Start("[" + Click("Nowhere/Button") + "]");
        // Without an earlier positive value the limit is 20 s. The next two starts show that 5
        // replaces it and that a later -1 keeps the 5 instead of going back to 20.
        Assert.Equal(20f, M.TimeOutLimit);
        Start("[" + Click("Nowhere/Button") + "]", 5f);
        Start("[" + Click("Nowhere/Button") + "]", -1f);
        Assert.Equal(5f, M.TimeOutLimit);
        Frames(200); // 4 s
        Assert.Empty(calls);
        // The total is now 260 frames, or 5.2 s, just past the 5 s limit. Three guides were
        // started, yet one code arrives, since a replaced guide reports nothing.
        Frames(60);
        Assert.Equal([GuideManagerWrapper.TimedOut], calls);
    }

    [Fact]
    public void Unknown_step_kinds_are_skipped_and_scenario_steps_link_to_the_next_key_step()
    {
        // Seven entries give six items because type 5 is dropped, so indexes after it shift down
        // by one: the drag is item 4. Click and drag steps count as key steps. The two scenario
        // steps in a row both link to the drag, and the last one has no key step after it, hence
        // null.
        var steps = M.ParseGuideList("""
            [{"type":2,"storyId":7},{"type":0,"path":"a"},{"type":5},{"type":2},{"type":2},
             {"type":1,"from":"x","to":"y"},{"type":2}]
            """);
        Assert.Equal(6, steps.Count);
        Assert.IsType<ScenarioGuideItem>(steps[0]);
        Assert.Equal(7, ((ScenarioGuideItem)steps[0]).StoryGid);
        Assert.Same(steps[1], steps[0].NextKeyItem);
        Assert.Same(steps[4], steps[2].NextKeyItem);
        Assert.Same(steps[4], steps[3].NextKeyItem);
        Assert.Null(steps[5].NextKeyItem);
        Assert.Equal("y", ((DragGuideItem)steps[4]).To);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("[{\"type\":9}]")]
    public void An_empty_or_malformed_guide_finishes_at_once(string json)
    {
        // No frame is run before the checks, so the finish code must arrive inside the call
        // itself. The entry of type 9 is valid JSON but an unknown kind, which leaves a list as
        // empty as "[]".
        Start(json);
        Assert.Equal([GuideManagerWrapper.Finished], calls);
        Assert.False(M.InGuide);
    }

    [Fact]
    public void Click_step_blocks_other_targets_and_restores_only_what_it_switched_off()
    {
        var (ui, _) = GuideTemplates.Screen("Main");
        var target = GuideTemplates.Button(ui, "Go", 100, 0);
        var other = GuideTemplates.Button(ui, "Other", -100, 0);
        var offBefore = GuideTemplates.Button(ui, "Off", 0, 200);
        // This collider is off before the guide begins, so that the last assertion can tell a
        // selective restore from one that simply enables everything.
        offBefore.GetComponent<BoxCollider>()!.Enabled = false;
        var steps = new List<int>();
        Start("[" + Click("Main/Go", "Tap here") + "]");
        // Step indexes are recorded separately from result codes; the single step reports index 0
        // when it is completed, not when it is shown.
        M.onNextStep += (_, i) => steps.Add(i);
        Frames(1);
        Assert.True(M.InGuide);
        Assert.NotNull(target.GetComponent<GuideEventListener>());
        // Right after the target is found both colliders are off, the target's own included, so an
        // early tap cannot complete the step.
        Assert.False(other.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(target.GetComponent<BoxCollider>()!.Enabled);
        Assert.NotNull(M.shownGuideUI);
        Assert.Equal("Tap here", M.shownGuideUI!.GetComponentInChildren<UILabel>(true)!.text);
        Frames(11); // the target's own collider returns after 0.2 s
        Assert.True(target.GetComponent<BoxCollider>()!.Enabled);
        // The other button takes no touches; the target does.
        Assert.False(UISystem.IsOverWidget(new Vector2(300, 300)));
        // Pixel (500, 300) is the Go button at local (100, 0); the check above used (300, 300),
        // where Other lies at (-100, 0). A real press and release is sent here, so the collider
        // has to be back on for it to land.
        UISystem.PointerDown(new Vector2(500, 300));
        UISystem.PointerUp(new Vector2(500, 300));
        Assert.Equal([0], steps);
        Assert.Equal([GuideManagerWrapper.Finished], calls);
        // The finish code came during the tap, but the other targets are checked only after a few
        // more frames.
        Frames(3);
        Assert.True(other.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(offBefore.GetComponent<BoxCollider>()!.Enabled); // the game had it off
    }

    [Fact]
    public void A_target_under_a_switched_off_camera_is_found_once_it_shows()
    {
        var (ui, cam) = GuideTemplates.Screen("Hidden");
        var target = GuideTemplates.Button(ui, "Go", 0, 0);
        var other = GuideTemplates.Button(ui, "Other", 100, 0);
        // A disabled camera hides the button although the object exists and its path resolves, so
        // the search must treat it as not yet found.
        cam.Enabled = false;
        Start("[" + Click("Hidden/Go") + "]");
        Frames(6);
        Assert.Null(target.GetComponent<GuideEventListener>());
        Assert.False(other.GetComponent<BoxCollider>()!.Enabled); // switched off from the first poll on
        cam.Enabled = true;
        // Another 0.12 s is enough for the repeated search to run again and accept the target now
        // that its camera is on.
        Frames(6);
        Assert.NotNull(target.GetComponent<GuideEventListener>());
    }

    [Fact]
    public void LostConnection_removes_the_screen_and_root_and_restores_targets_without_a_callback()
    {
        var (ui, _) = GuideTemplates.Screen("Main");
        GuideTemplates.Button(ui, "Go", 0, 0);
        var other = GuideTemplates.Button(ui, "Other", 100, 0);
        // The map's input is switched off for as long as the guide runs and must come back when
        // the guide is torn down, just like the button colliders.
        var input = new GameObject("Map").AddComponent<InputManager>();
        Frames(1);
        Start("[" + Click("Main/Go") + "]");
        Frames(2);
        Assert.False(input.Enabled);
        // Hold the reference now, because after the teardown the object itself is tested for being
        // destroyed, not merely for being dropped by the manager.
        var screen = M.shownGuideUI;
        Assert.NotNull(screen);
        GuideManagerWrapper.Instance().LostConnection();
        Frames(1);
        Assert.False(EngineObject.IsAlive(screen));
        Assert.Null(GameObject.Find(GuideManager.RootName));
        Assert.True(other.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(input.Enabled);
        // A lost connection is neither a finish nor a time-out, so the script gets no code.
        Assert.Empty(calls);
    }

    [Fact]
    public void A_second_guide_replaces_the_first_and_only_it_calls_back()
    {
        var first = new List<int>();
        // The first guide gets a limit of 0.5 s, short enough that a timer left running would fire
        // during the 0.84 s this test covers.
        GuideManagerWrapper.Instance().ActiveGuide("a", "[" + Click("Nowhere/A") + "]", first.Add, 0.5f);
        Frames(2);
        var (ui, _) = GuideTemplates.Screen("Main");
        var go = GuideTemplates.Button(ui, "Go", 0, 0);
        Start("[" + Click("Main/Go") + "]", 20f);
        Frames(40); // well past the first guide's limit
        Assert.Empty(first);
        Assert.NotNull(go.GetComponent<GuideEventListener>());
        // UISystem.Click sends the click straight to the object, with no pointer position
        // involved.
        UISystem.Click(go);
        Assert.Equal([GuideManagerWrapper.Finished], calls);
        Assert.Empty(first);
    }

    // A script that answers a time-out by starting another guide (a retry, the next lesson): the
    // time-out's own reset came after the script's answer and ended the new guide unheard.
    [Fact]
    public void A_guide_started_from_the_time_out_callback_runs()
    {
        var (ui, _) = GuideTemplates.Screen("Main");
        var go = GuideTemplates.Button(ui, "Go", 0, 0);
        var second = new List<int>();
        // The new guide is started from inside the callback, while the first one's time-out is
        // still being handled. Its state must therefore survive whatever the manager does after
        // the callback returns.
        GuideManagerWrapper.Instance().ActiveGuide("a", "[" + Click("Nowhere/A") + "]", code =>
        {
            calls.Add(code);
            GuideManagerWrapper.Instance().ActiveGuide("b", "[" + Click("Main/Go") + "]", second.Add, 20f);
        }, 0f);
        // These 0.16 s cover both the first guide's time-out and the second one's search, so its
        // arrow must already be up.
        Frames(8);
        Assert.Equal([GuideManagerWrapper.TimedOut], calls);
        Assert.True(M.InGuide);
        Assert.NotNull(M.shownGuideUI);
        Assert.NotNull(go.GetComponent<GuideEventListener>());
        UISystem.Click(go);
        Assert.Equal([GuideManagerWrapper.Finished], second);
        // The second guide reports to its own list only; the first callback is not called again.
        Assert.Equal([GuideManagerWrapper.TimedOut], calls);
    }

    /// <summary>
    /// Stands in as the map's input handler and keeps the actions it is handed, so a test can check
    /// what a guide step passes on.
    /// </summary>
    private sealed class Recorder : InputHandler
    {
        public List<InputAction> Actions { get; } = [];

        public void AddInputAction(InputAction action) => Actions.Add(action);
    }

    [Fact]
    public void A_completed_drag_step_sends_the_tapped_object_to_the_map()
    {
        var (ui, _) = GuideTemplates.Screen("Main");
        GuideTemplates.Button(ui, "From", -100, 0);
        var to = GuideTemplates.Button(ui, "To", 100, 50);
        var input = new GameObject("Map").AddComponent<InputManager>();
        var rec = new Recorder();
        input.inputHandler = rec;
        Frames(1);
        Start("""[{"type":1,"from":"Main/From","to":"Main/To","tipStr":""}]""");
        Frames(2);
        // Type 1 is the drag step's kind. The listener sits on the "to" object, so tapping the
        // destination completes the step.
        Assert.Equal(1, to.GetComponent<GuideEventListener>()!.Type);
        Assert.False(M.shownGuideUI!.GetComponentInChildren<UILabel>(true)!.GameObject.ActiveSelf); // empty tip hides the label
        UISystem.Click(to);
        var click = Assert.IsType<IA_OnePointClick>(Assert.Single(rec.Actions));
        // The position is the tapped object's place on screen: the centre (400, 300) plus its
        // local (100, 50).
        Assert.Equal(new Vector2(500, 350), click.pos);
        Assert.Equal([GuideManagerWrapper.Finished], calls);
    }

    [Fact]
    public void AutoGuide_taps_the_target_half_a_second_after_it_is_confirmed()
    {
        var (ui, _) = GuideTemplates.Screen("Main");
        GuideTemplates.Button(ui, "Go", 0, 0);
        GuideManager.AutoGuide = true;
        Start("[" + Click("Main/Go") + "]");
        // The target is confirmed in the first frames and the tap follows 0.5 s later: 20 frames
        // are 0.4 s, too early, and 28 frames are 0.56 s, just past it.
        Frames(20);
        Assert.Empty(calls);
        Frames(8);
        Assert.Equal([GuideManagerWrapper.Finished], calls);
    }

    [Fact]
    public void Destroying_the_target_under_its_arrow_restarts_the_search()
    {
        var (ui, _) = GuideTemplates.Screen("Main");
        var go = GuideTemplates.Button(ui, "Go", 0, 0);
        Start("[" + Click("Main/Go") + "]");
        Frames(2);
        EngineObject.Destroy(go);
        // With its target gone the arrow must come down, but the guide goes on; no code is
        // expected here.
        Frames(3);
        Assert.Null(M.shownGuideUI);
        // The replacement is a different object at another position. It is accepted because the
        // search goes by path, and both are "Main/Go".
        var again = GuideTemplates.Button(ui, "Go", 50, 0);
        Frames(8);
        Assert.NotNull(again.GetComponent<GuideEventListener>());
        Assert.NotNull(M.shownGuideUI);
    }

    /// <summary>
    /// The factor is 6: 125 gives 750 and 320 gives 1920. The pair 159 and 160 shows that the scale
    /// runs on without a jump between neighbouring widths.
    /// </summary>
    [Theory]
    [InlineData(125f, 750f)]
    [InlineData(159f, 954f)]
    [InlineData(160f, 960f)]
    [InlineData(320f, 1920f)]
    public void Arrow_scale_is_proportional_to_the_padded_width(float width, float scale) =>
        Assert.Equal(scale, GuideUI.ArrowScale(width), 3);

    [Fact]
    public void A_small_target_gives_the_arrow_its_minimum_frame()
    {
        var (ui, _) = GuideTemplates.Screen("Main");
        GuideTemplates.Button(ui, "Go", 0, 0, 60, 30);
        Start("[" + Click("Main/Go") + "]");
        Frames(1);
        var fx = M.shownGuideUI!.Transform.Find(GuideUI.ArrowEffect)!;
        // The button is only 60 wide, yet the effect has the scale for a frame of 200, which is
        // 1200.
        Assert.Equal(GuideUI.ArrowScale(200f), fx.LocalScale.x, 3);
    }

    [Fact]
    public void DestroyAll_without_a_wrapper_does_nothing()
    {
        // Nothing in this test has asked for the wrapper yet, so this call must cope with there
        // being none. The second call comes after Start has created one.
        GuideManagerWrapper.DestroyAll();
        Start("[" + Click("Nowhere/A") + "]", 0f);
        GuideManagerWrapper.DestroyAll();
        Frames(8);
        Assert.Empty(calls); // unhooked: the time-out reaches no script
    }

    /// <summary>
    /// Loads the guide prefabs from the sample data in place of the code-built ones. The new source
    /// answers only these two names and gives null for others, so tests using it cannot open
    /// dialogs.
    /// </summary>
    private static void UseSampleTemplates()
    {
        UiSetup.Install();
        static GameObject Load(string file) => Engine.Assets.Prefab.FromJson(File.ReadAllText(SampleData.Path("global", "ui", file)), file).Root;
        var root = Load("GuideUIRoot.prefab");
        var arrow = Load("GuideUI_Arrow.prefab");
        UiServices.Current.TemplateSource = n => n == "GuideUIRoot.prefab" ? root : n == "GuideUI_Arrow.prefab" ? arrow : null;
    }

    [Fact]
    public void The_sample_guide_templates_run_a_click_step()
    {
        UseSampleTemplates();
        var (ui, _) = GuideTemplates.Screen("Main");
        GuideTemplates.Button(ui, "Go", 0, 0, 200, 120);
        Start("[" + Click("Main/Go", "Tap") + "]");
        Frames(2);
        Assert.NotNull(M.UICamera);
        // The camera's view is known by its four corners, which the mask test uses to work out the
        // area to cover.
        Assert.Equal(4, M.Corners.Count);
        var shown = M.shownGuideUI!;
        Assert.Equal(GuideUI.ArrowScale(244f), shown.Transform.Find(GuideUI.ArrowEffect)!.LocalScale.x, 3); // 200 + 10 + 34
        Assert.Equal("Tap", shown.Transform.Find("tip")!.GameObject.GetComponent<UILabel>()!.text);
    }

    // The sample arrow's mask dims the guide camera's whole view but the step's frame: a click
    // step's 244-unit frame (a 200-wide button, padded), or a drag step's sprite over its start
    // (60 + 10 + 10), and the hole follows the click target when it moves.
    [Theory]
    [InlineData(true, 244f, 244f)]
    [InlineData(false, 80f, 50f)]
    public void The_sample_guide_mask_covers_the_view_but_the_frame(bool click, float holeWidth, float holeHeight)
    {
        UseSampleTemplates();
        var (ui, _) = GuideTemplates.Screen("Main");
        // The click frame is square, 244 by 244, although the button is 200 by 120. The drag frame
        // follows the sprite instead: 60 + 20 by 30 + 20, or 80 by 50.
        var target = GuideTemplates.Button(ui, "Go", 100, -50, click ? 200 : 60, click ? 120 : 30);
        GuideTemplates.Button(ui, "To", -200, 100);
        Start(click ? "[" + Click("Main/Go", "Tap") + "]" : """[{"type":1,"from":"Main/Go","to":"Main/To","tipStr":"Drag"}]""");
        Frames(2);
        var shown = M.shownGuideUI!;
        // Rectangles are compared in the local space of the arrow's parent, the same space the
        // view corners are taken to be in.
        var space = shown.Transform.Parent!;
        var view = Rect.MinMaxRect(M.Corners.Min(c => c.x), M.Corners.Min(c => c.y), M.Corners.Max(c => c.x), M.Corners.Max(c => c.y));
        // The order of the pieces matters below: 0 is top, 1 bottom, 2 left and 3 right.
        var pieces = shown.GetComponent<GuideMask>()!.Pieces.Select(p => PieceRect(space, p!)).ToArray();
        // Top and bottom span the view; left and right close the hole's sides.
        Assert.Equal((view.xMin, view.xMax, view.yMax), (pieces[0].xMin, pieces[0].xMax, pieces[0].yMax));
        Assert.Equal((view.xMin, view.xMax, view.yMin), (pieces[1].xMin, pieces[1].xMax, pieces[1].yMin));
        Assert.Equal((view.xMin, view.xMax), (pieces[2].xMin, pieces[3].xMax));
        // The hole has no object of its own; it is what the inner edges leave free: right edge of
        // the left piece, top of the bottom one, left edge of the right one, bottom of the top
        // one.
        var hole = Rect.MinMaxRect(pieces[2].xMax, pieces[1].yMax, pieces[3].xMin, pieces[0].yMin);
        Assert.Equal(holeWidth, hole.width, 2f); // edges on whole units
        Assert.Equal(holeHeight, hole.height, 2f);
        var at = space.InverseTransformPoint(shown.Transform.Position);
        Assert.True(hole.Contains(new Vector2(at.x, at.y)), hole + " around " + at);
        // Equal areas show that the pieces neither overlap nor leave a gap: together they cover
        // the view less the hole.
        Assert.Equal(view.width * view.height - (hole.width * hole.height), pieces.Sum(p => p.width * p.height), 1f);
        // The mask must draw below the tip label, or it would dim the text as well.
        Assert.All(shown.GetComponent<GuideMask>()!.Pieces, p => Assert.True(p!.depth < shown.GetComponentInChildren<UILabel>(true)!.depth));
        if (click)
        {
            // The target moves 250 units to the left, so the left piece's inner edge must move
            // left too; 100 is a loose bound that still rules out a hole that stayed put.
            target.Transform.LocalPosition = new Vector3(-150, 80, 0);
            Frames(2);
            var moved = PieceRect(space, shown.GetComponent<GuideMask>()!.Pieces[2]!);
            Assert.True(moved.xMax < hole.xMin - 100, "the hole follows the target");
        }
    }

    /// <summary>
    /// Takes the piece's position as its centre and its width and height as units of the given
    /// space, so it holds for centred, unscaled pieces. A centre at x = 10 with width 20 gives 0 to
    /// 20.
    /// </summary>
    private static Rect PieceRect(Transform space, UITexture piece)
    {
        var c = space.InverseTransformPoint(piece.Transform.Position);
        return new Rect(c.x - (piece.width * 0.5f), c.y - (piece.height * 0.5f), piece.width, piece.height);
    }
}
