/*
 * Reads prefabs from JSON, copies them and writes them back, checking the template, the copies and
 * the errors. FromJson builds a hidden template tree whose components stay asleep, and Instantiate
 * makes live copies of it. Log entries are gathered in logs for the whole test, and
 * PrefabProbe.Awakes shows which components woke. Both the loop and that list are shared, so the
 * constructor clears them before listening starts.
 */
using Engine.Assets;
using Engine.Diagnostics;

namespace Engine.Tests.Assets;

public class PrefabTests : IDisposable
{
    private readonly List<LogEntry> logs = [];
    private readonly IDisposable listen;

    /// <summary>
    /// Also used by the bundle tests, so changes here reach their checks too. A $ref path starts at
    /// the prefab's root: Child/Leaf goes down two levels and an empty path is the root itself,
    /// even when written inside Child. The unknown field and the unknown component are there to
    /// show that neither stops the load.
    /// </summary>
    public const string Json = """
        {
          "name": "Main", "layer": 5, "tag": "Player",
          "position": {"x": 1, "y": 2, "z": 3}, "euler": {"x": 0, "y": 90, "z": 0}, "scale": {"x": 2, "y": 2, "z": 2},
          "components": [
            {"type": "Engine.Tests.Assets.PrefabProbe", "fields": {
              "count": 4, "label": "root", "offset": {"x": 0.5, "y": 0, "z": 0}, "values": [1, 2],
              "target": {"$ref": "Child/Leaf"}, "peer": {"$ref": "Child", "$component": "PrefabProbe"},
              "font": {"$builtin": "Arial.ttf"}, "anything": {"$ref": "Child"}, "unknownField": 1}},
            {"type": "PlainProbe", "fields": {"note": "plain"}},
            {"type": "NoSuchComponent"}
          ],
          "children": [
            {"name": "Child", "active": false, "components": [{"type": "PrefabProbe", "enabled": false, "fields": {"count": 9, "target": {"$ref": ""}}}],
             "children": [{"name": "Leaf"}]}
          ]
        }
        """;

    public PrefabTests()
    {
        EngineLoop.Reset();
        PrefabProbe.Awakes.Clear();
        listen = LogSink.Listen(logs.Add);
    }

    /// <summary>
    /// Listening ends first, so entries logged during the reset do not reach this test's list.
    /// </summary>
    public void Dispose()
    {
        listen.Dispose();
        EngineLoop.Reset();
    }

    [Fact]
    public void Template_is_hidden_and_asleep()
    {
        var prefab = Prefab.FromJson(Json, "Main.prefab");
        Assert.Empty(PrefabProbe.Awakes);
        Assert.Null(GameObject.Find("Main"));
        // The root is active in itself but not in the hierarchy, which keeps Awake from running
        // while letting copies start active.
        Assert.False(prefab.Root.ActiveInHierarchy);
        Assert.True(prefab.Root.ActiveSelf);
        Assert.Contains(logs, l => l.Level == LogLevel.Error && l.Message.Contains("NoSuchComponent"));
        // Scene loads leave templates alone.
        SceneManager.UnloadScene();
        Assert.True(prefab.IsUsable);
    }

    [Fact]
    public void Instances_are_deep_copies_with_fields_and_inner_references()
    {
        var prefab = Prefab.FromJson(Json, "Main.prefab");
        var a = prefab.Instantiate();
        var b = prefab.Instantiate();

        Assert.Equal("Main(Clone)", a.Name);
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal(5, a.Layer);
        Assert.Equal("Player", a.Tag);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        // The angle is compared approximately, since a rotation may pick up rounding when turned
        // back into degrees.
        Assert.True(Mathf.Approximately(90f, a.Transform.LocalEulerAngles.y));

        var probe = a.GetComponent<PrefabProbe>()!;
        Assert.Equal(4, probe.count);
        Assert.Equal("root", probe.label);
        Assert.Equal(0.5f, probe.offset.x);
        Assert.Equal("plain", a.GetComponent<PlainProbe>()!.note);
        Assert.Equal("Arial", probe.font!.Name);

        // References inside the tree point into the same copy.
        var child = a.Transform.Find("Child")!.GameObject;
        Assert.Same(child.Transform.Find("Leaf")!.GameObject, probe.target);
        Assert.Same(child.GetComponent<PrefabProbe>(), probe.peer);
        Assert.Same(child, probe.anything);
        Assert.Same(a, child.GetComponent<PrefabProbe>()!.target);
        Assert.False(child.ActiveSelf);
        Assert.False(child.GetComponent<PrefabProbe>()!.Enabled);

        // Copies share nothing mutable.
        probe.values.Add(3);
        Assert.Equal([1, 2], b.GetComponent<PrefabProbe>()!.values);
        Assert.Equal([1, 2], prefab.Root.GetComponent<PrefabProbe>()!.values);
        Assert.NotSame(probe.target, b.GetComponent<PrefabProbe>()!.target);

        // Awake ran once per copy, after the fields were in place; the inactive child never woke.
        Assert.Equal(["Main(Clone):4:Leaf", "Main(Clone):4:Leaf"], PrefabProbe.Awakes);
    }

    [Fact]
    public void Written_form_reads_back_to_the_same_tree()
    {
        var first = Prefab.FromJson(Json, "Main.prefab");
        var json = Prefab.ToJson(first.Root, prettyPrint: true);
        var second = Prefab.FromJson(json, "again");
        // Compares two written forms rather than the input, because the unknown component and
        // field are already gone after the first read.
        Assert.Equal(json, Prefab.ToJson(second.Root, prettyPrint: true));
        var copy = second.Instantiate().GetComponent<PrefabProbe>()!;
        Assert.Equal("Leaf", copy.target!.Name);
        Assert.Equal("Arial", copy.font!.Name);
        // A built-in font is written as a reference by name, not as its data.
        Assert.Contains("\"$builtin\": \"Arial.ttf\"", json);
    }

    /// <summary>
    /// Covers a root that is no object, a name that is no string, a layer outside 0 to 31, a
    /// component without a type, children that are no array, cut-off JSON, and unpaired surrogates
    /// at the root and in a child. All must surface as InvalidDataException, whatever the
    /// underlying cause.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("{\"name\": 5}")]
    [InlineData("{\"layer\": 40}")]
    [InlineData("{\"components\": [{\"fields\": {}}]}")]
    [InlineData("{\"children\": {}}")]
    [InlineData("{\"name\": ")]
    [InlineData("{\"name\": \"\\ud800\"}")]
    [InlineData("{\"children\": [{\"tag\": \"\\udc00\"}]}")]
    public void Malformed_prefabs_are_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => Prefab.FromJson(json));

    [Fact]
    public void Wrong_references_are_logged_and_read_as_null()
    {
        // Four fields fail in four ways: a path that leads nowhere, a component the root lacks, an
        // asset path read outside a bundle, and a number where a reference belongs. The prefab
        // still loads, with each field null.
        var prefab = Prefab.FromJson("""
            {"name": "P", "components": [{"type": "PrefabProbe", "fields": {
              "target": {"$ref": "Nope"}, "peer": {"$ref": "", "$component": "PlainProbe"}, "text": {"$asset": "x.txt"}, "font": 3}}]}
            """);
        var p = prefab.Root.GetComponent<PrefabProbe>()!;
        Assert.Null(p.target);
        Assert.Null(p.peer);
        Assert.Null(p.text);
        Assert.Null(p.font);
        // At least one error per bad field; further entries are allowed.
        Assert.True(logs.Count(l => l.Level == LogLevel.Error) >= 4);
    }

    [Fact]
    public void A_destroyed_template_cannot_be_copied()
    {
        var prefab = Prefab.FromJson(Json);
        // Destroying the prefab makes its template unusable, and copying it then throws instead of
        // returning null.
        EngineObject.DestroyImmediate(prefab);
        Assert.False(prefab.IsUsable);
        Assert.Throws<InvalidOperationException>(() => prefab.Instantiate());
    }
}
