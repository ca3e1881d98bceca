/*
 * Checks the sample texts against the host's source code and the dialog templates in their built
 * bundle. The text test collects keys from the source files with KeyUse and looks them up in the
 * tables of the samples folder. The dialog tests first call OpenGlobal, which makes the global_p
 * bundle the template source for UICommon, then step the engine with Tick so that clicks and
 * timers take effect. The source is shared state, so Dispose replaces it with one that finds
 * nothing.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using ContentBuilder;
using Engine;
using Engine.Bundles;
using Engine.Platform;
using Engine.UI;
using Host.Ui;

namespace Game.Tests;

/// <summary>The sample content as built: text tables cover the host's keys, the dialog templates work from their bundle.</summary>
public sealed partial class SampleContentTests : IDisposable, IClassFixture<SampleContentTests.BuiltSamples>
{
    private readonly BuiltSamples built;
    private readonly ScratchStorage storage = new("gh-samples-");

    public SampleContentTests(BuiltSamples built)
    {
        this.built = built;
    }

    public void Dispose()
    {
        storage.Dispose();
        UiServices.Current.TemplateSource = static _ => null;
    }

    /// <summary>The samples built once for the class.</summary>
    public sealed class BuiltSamples : IDisposable
    {
        /// <summary>
        /// The initializer of Value runs before this constructor body, so the output folder already
        /// has its unique name when the build starts.
        /// </summary>
        public BuiltSamples() => new Builder(new BuildOptions { SourceFolder = Path.Combine(GameRun.RepoRoot(), "samples"), OutputFolder = Value, Preset = 0 }).Build();

        public string Value { get; } = Path.Combine(Path.GetTempPath(), "gh-samples-build-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // A folder that cannot be deleted because of an IOException is left behind rather than
            // failing the tests.
            try
            {
                Directory.Delete(Value, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Finds keys written as literals only: GetString("connect_fail") yields connect_fail, while a
    /// key held in a variable is not seen.
    /// </summary>
    [GeneratedRegex("""(?:GetString\(|Keyed\(\s*|KeyedButton\()"([A-Za-z_0-9]+)"\)?""")]
    private static partial Regex KeyUse();

    [Theory]
    [InlineData("string_en.txt")]
    [InlineData("string_ar.txt")]
    public void Every_text_key_the_host_asks_for_is_in_the_table(string table)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(GameRun.RepoRoot(), "src", "Host"), "*.cs", SearchOption.AllDirectories))
        {
            foreach (Match m in KeyUse().Matches(File.ReadAllText(file)))
            {
                keys.Add(m.Groups[1].Value);
            }
        }
        // Proves that the pattern still matches the source; with an empty set the final check
        // would pass without testing anything.
        Assert.Contains("connect_fail", keys);
        var pairs = JsonSerializer.Deserialize<string[][]>(File.ReadAllText(Path.Combine(GameRun.RepoRoot(), "samples", "text", table)))!;
        // A key counts as present only with a non-empty text, so an untranslated entry is reported
        // as missing.
        var have = pairs.Where(p => p.Length == 2 && p[1].Length > 0).Select(p => p[0]).ToHashSet(StringComparer.Ordinal);
        // Comparing the joined list with an empty string makes a failure show the missing keys by
        // name.
        Assert.Equal("", string.Join(", ", keys.Where(k => !have.Contains(k))));
    }

    private AssetBundle OpenGlobal()
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(built.Value, Builder.BundlesFolder, "global_p"));
        Assert.NotNull(bundle);
        // Templates are looked up by name when a dialog asks for one; anything that is not a
        // GameObject comes back as null.
        UiServices.Current.TemplateSource = name => bundle!.LoadAsset(name, typeof(GameObject)) as GameObject;
        return bundle!;
    }

    [Fact]
    public void The_message_box_template_fills_its_buttons_and_its_mask_closes_it_when_allowed()
    {
        OpenGlobal();
        var clicked = 0;
        var box = UICommon.ShowMessageBox("Title text", "Yes", _ => clicked++, "No", null, contact: true)!;
        Assert.NotNull(box);
        EngineLoop.Tick(0.02f);
        Assert.Equal("Title text", box.titleLabel!.Text);
        Assert.Equal("Yes", box.button1!.label!.Text);
        Assert.True(box.button2!.GameObject.ActiveSelf);
        Assert.True(box.button3!.GameObject.ActiveSelf);
        Assert.NotNull(box.uiCamera);

        // The same click is tried twice: it leaves the box open until outSideClosed is set, then
        // closes it.
        var mask = box.Transform.Find("Mask")!.GameObject;
        UISystem.Click(mask);
        EngineLoop.Tick(0.02f);
        Assert.True(EngineObject.IsAlive(box));

        box.outSideClosed = true;
        UISystem.Click(mask);
        EngineLoop.Tick(0.02f);
        Assert.False(EngineObject.IsAlive(box));
        Assert.Empty(UICommon.Boxes);
        // Closing through the mask must not run the callback of the first button.
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void The_toast_template_shows_its_text_then_goes()
    {
        OpenGlobal();
        UICommon.ShowToast("Saved");
        EngineLoop.Tick(0.02f);
        // Single also fails when more than one toast is among the root objects.
        var toast = SceneManager.RootObjects.Single(g => g.GetComponent<ToastUI>() != null).GetComponent<ToastUI>()!;
        Assert.Equal("Saved", toast.label!.Text);
        // The limit of 200 ticks of 0.05 s, 10 s of engine time, makes a toast that never goes
        // fail the test instead of hanging it.
        for (var i = 0; i < 200 && EngineObject.IsAlive(toast); i++)
        {
            EngineLoop.Tick(0.05f);
        }
        Assert.False(EngineObject.IsAlive(toast));
    }
}
