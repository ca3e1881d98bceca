namespace Game.Tests;

/// <summary>
/// The real executable in a window against its embedded services: the main road to the "Game"
/// root, the game server's answer on screen, and a second start after a script change that takes
/// the patch route.
/// </summary>
public sealed class EndToEndTests : IDisposable, IClassFixture<WindowTesting.DisplayNotice>
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(90);
    private readonly SampleWorkFolder folder = new("gh-e2e-");
    private readonly string work;

    public EndToEndTests() => work = folder.Folder;

    public void Dispose() => folder.Dispose();

    // These runs stay on the login screen, which their screenshots check.
    private GameRun Run(string shot, string quitAfter = "6", string scene = "login", bool tour = false) => GameRun.Start(work, RunLimit,
        [
            "--samples", Path.Combine(work, "samples"),
            "--content-out", Path.Combine(work, "content"),
            "--quit-after", quitAfter,
            "--screenshot", shot,
            "--scene", scene,
            .. (tour ? (string[])["--tour"] : []),
        ]);

    [WindowFact]
    public void After_login_the_world_map_shows_and_its_tour_pans_and_names_a_cell()
    {
        // The tour ends the game itself; the limit only stops a run that hangs.
        var shot = Path.Combine(work, "world.png");
        var run = Run(shot, quitAfter: "80", scene: "world", tour: true);
        Assert.True(run.ExitCode == 0, run.Output);
        string[] road =
        [
            "Game server answered: Welcome, ",
            "Loading scene World",
            "Scene loaded: World",
            "World map shown: tile map gamemap_1, 2 marches",
            "Tour: world map panned",
            "Cell 62, 28: ground",
            "Language: Arabic",
            "Tour done: world",
            "Screenshot saved: ",
        ];
        InOrder(run, road);
        Assert.DoesNotContain("Error: worldscene", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Error: world:", run.Output, StringComparison.Ordinal);

        // After the pan east: the lake of the tile map on the left, the alliance's land of the
        // procedural terrain on the right inside its yellow border and crossed by the road, the fog
        // between the city's and the land's clear areas, and the clicked cell's kind in its label.
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.Count(180, 100, 590, 420, p => p.b > 150 && p.r < 90 && p.g < 130) > 20000, "lake water");
        Assert.True(png.Count(180, 100, 590, 420, p => p.r > 200 && p.g > 200 && p.b > 200) > 100, "foam on the lake");
        Assert.True(png.Count(800, 190, 1280, 700, p => p.r > 200 && p.g > 170 && p.b < 100) > 3000, "territory border");
        Assert.True(png.Count(880, 230, 1240, 480, p => p.r > p.g && p.r > 100 && p.b < 100) > 20000, "alliance land");
        Assert.True(png.Count(600, 250, 760, 700, p => p.r < 30 && p.g < 30 && p.b < 30) > 5000, "fog between the clear areas");
        Assert.True(png.Count(0, 100, 300, 500, p => p.g > p.r + 30 && p.g > p.b + 30) > 20000, "tile-map ground");
        Assert.True(png.Count(10, 658, 390, 702, p => p.g > 200 && p.r > 130) > 100, "cell label glyphs");
        // The own march's blue route and unit along the south, the enemy's red dashes and unit in the north.
        Assert.True(png.Count(40, 420, 1110, 500, p => p.b > 200 && p.r < 120 && p.g > 100 && p.g < 200) > 1500, "own route and unit");
        Assert.True(png.Count(40, 40, 980, 380, p => p.r > 200 && p.g < 90 && p.b < 90) > 600, "enemy route and unit");
        // The tour ended in Arabic: the title's glyphs, and its emoji (the flame's orange) at the end of
        // the line, which right to left is the left (in English it stands right of the text).
        Assert.True(png.Count(10, 10, 390, 56, p => p.r > 200 && p.g > 170 && p.b < 150) > 100, "Arabic title glyphs");
        static bool Flame((int r, int g, int b) p) => p.r > 200 && p.g > 60 && p.g < 150 && p.b < 60;
        Assert.True(png.Count(110, 10, 170, 56, Flame) > 100, "emoji left of the Arabic title");
        Assert.Equal(0, png.Count(235, 10, 300, 56, Flame));
    }

    [WindowFact]
    public void The_battle_map_shows_its_towers_monsters_walking_the_road_in_waves_the_path_line_and_a_range_ring()
    {
        var shot = Path.Combine(work, "battle.png");
        var run = Run(shot, quitAfter: "80", scene: "battle", tour: true);
        Assert.True(run.ExitCode == 0, run.Output);
        InOrder(run, ["Loading scene Battle", "Scene loaded: Battle", "Tower 0 selected", "Battle map shown: td_test, 3 towers", "Wave 1", "Wave 2", "Tour done: battle", "Screenshot saved: "]);
        Assert.DoesNotContain("Error: battle", run.Output, StringComparison.Ordinal);
        // The camera looks straight down on the map's centre (5, 4): about 49.5 pixels a unit.
        var png = Png.Read(shot);
        Assert.True(png.Count(645, 315, 685, 355, p => p.r > p.b + 80 && p.r > 180) > 300, "the rocket tower on the second place");
        Assert.True(png.Count(645, 414, 685, 454, p => p.b > p.r + 80) > 300, "a gun tower on the third place");
        // The first place's range ring (radius 2.5) crosses the row of its tower on both sides.
        static bool Ring((int r, int g, int b) p) => p.r > 200 && p.g > 170 && p.b < 80;
        Assert.True(png.Count(385, 320, 400, 350, Ring) > 40 && png.Count(632, 320, 648, 350, Ring) > 40, "range ring");
        Assert.Equal(0, png.Count(900, 0, 1280, 620, Ring));
        // Monsters of two waves strung along the road, none off it; the path line shows between them.
        static bool Monster((int r, int g, int b) p) => p.r > 200 && p.g > 90 && p.g < 190 && p.b < 60;
        Assert.True(png.Count(380, 180, 820, 560, Monster) > 4000, "monsters on the road");
        Assert.Equal(0, png.Count(0, 0, 350, 720, Monster));
        // The line is looked for on both legs of the road: the game runs in real time, so how much of
        // either leg the walking monsters cover at the screenshot varies with the machine's load.
        static bool Line((int r, int g, int b) p) => p.r > 220 && p.g > 190 && p.b < 120;
        Assert.True(png.Count(755, 270, 775, 520, Line) + png.Count(440, 225, 745, 250, Line) > 100, "path line");
    }

    [WindowFact]
    public void The_first_start_tutorial_points_at_the_menu_button()
    {
        var shot = Path.Combine(work, "tutorial.png");
        var run = Run(shot, quitAfter: "80", scene: "tutorial", tour: true);
        Assert.True(run.ExitCode == 0, run.Output);
        InOrder(run, ["Scene loaded: World", "Tutorial started", "Tour done: tutorial", "Screenshot saved: "]);
        Assert.DoesNotContain("Tutorial ended", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("has no receiver", run.Output, StringComparison.Ordinal);
        var png = Png.Read(shot);
        // The guide's orange frame and pointer at the menu button (bottom right), its tip above the pointer.
        static bool Orange((int r, int g, int b) p) => p.r > 200 && p.g > 90 && p.g < 170 && p.b < 60;
        Assert.True(png.Count(1100, 540, 1280, 720, Orange) > 150, "guide frame and pointer at the menu button");
        Assert.True(png.Count(0, 80, 1000, 720, Orange) < 100, "no guide elsewhere");
        Assert.True(png.Count(1000, 480, 1280, 560, p => p.r > 220 && p.g > 220 && p.b > 220) > 50, "the guide's tip");
        // The guide's mask dims the map around the frame (the lake keeps its hue, not its brightness),
        // while the menu button inside the frame stays bright.
        Assert.True(png.Count(600, 100, 990, 420, p => p.b > 150 && p.r < 90) < 200, "the lake, dimmed");
        Assert.True(png.Count(600, 100, 990, 420, p => p.b > 60 && p.b > p.r + 40) > 20000, "the lake, through the mask");
        Assert.True(png.Count(1140, 660, 1260, 700, p => p.b > 150 && p.r < 120) > 2000, "the menu button, not dimmed");
    }

    [WindowFact]
    public void The_shop_buys_through_the_store_stand_in_and_answers_in_a_box_over_the_blurred_map()
    {
        var shot = Path.Combine(work, "shop.png");
        var run = Run(shot, quitAfter: "80", scene: "shop", tour: true);
        Assert.True(run.ExitCode == 0, run.Output);
        InOrder(run, ["Scene loaded: World", "Menu opened", "Sign-in: Signed in: desktop-user-1", "Shop: paying gems_small as order-1", "Shop: bought gems_small (order-1)", "Shop answer shown: Bought: gems_small", "Tour done: shop", "Screenshot saved: "]);
        var png = Png.Read(shot);
        // The box's panel in the middle, with its text.
        Assert.True(png.Count(360, 220, 920, 500, p => p.r < 45 && p.b < 60 && p.b >= p.g) > 50000, "message box panel");
        Assert.True(png.Count(360, 220, 920, 440, p => p.r > 200 && p.g > 200 && p.b > 200) > 100, "message box text");
        // Behind it the map is blurred and dimmed: the lake's blue still shows, but beside the box no
        // two neighbouring pixels differ by more than a little (the sharp map has thousands of such edges).
        Assert.True(png.Count(560, 60, 860, 140, p => p.b > p.r + 15) > 3000, "the lake, blurred");
        Assert.Equal(0, Edges(png, 0, 0, 280, 720) + Edges(png, 1000, 0, 1280, 720));
    }

    [WindowFact]
    public void First_start_reaches_the_game_root_and_a_changed_script_arrives_as_a_patch()
    {
        var shot = Path.Combine(work, "first.png");
        var first = Run(shot);
        Assert.True(first.ExitCode == 0, first.Output);

        // The main road, in order.
        string[] road =
        [
            "Building sample content",
            "Local services:",
            "Launch scene started",
            "BundleManager Initiate",
            "Scene loaded: Login",
            "SSO http://127.0.0.1:",
            "Get manifest from SSO",
            "Start download new bundles",
            "Download required bundle: lua_game",
            "ResManager OnInitiated",
            "LuaManager Initiate",
            "Network started for 127.0.0.1:",
            "NetworkManager sends login",
            "Game root started, scripts version 1",
            "Start-up global ChannelName:",
            "Root script Game attached after",
            "Game server answered: Welcome, ",
        ];
        InOrder(first, road);
        Assert.Equal(1, first.Lines.Count(l => l.StartsWith("Scene loaded: Login", StringComparison.Ordinal)));
        Assert.DoesNotContain("Start-up global AuthKey: missing", first.Output);
        CheckLoginScreen(Png.Read(shot));
        CheckLabelAgreesWithBar(first);
        Assert.True(HintGlyphs(Png.Read(shot)) > 200, "the first start shows its hint");
        // The boot music starts on the login scene: through the sound card where there is one,
        // silent with one line where there is none (as on a build machine).
        Assert.Equal(1, first.Lines.Count(l => l == "Boot music: boot_music"));
        Assert.Equal(1, first.Lines.Count(l => l.EndsWith("Audio device opened", StringComparison.Ordinal) || l.EndsWith("No audio device: the game runs silent", StringComparison.Ordinal)));

        // A new script version: rebuilt with a patch from the last build, fetched as a patch.
        var version = Path.Combine(work, "samples", "lua2", "Game", "Version.lua");
        File.WriteAllText(version, File.ReadAllText(version).Replace("number = 1", "number = 2", StringComparison.Ordinal));
        var second = Run(Path.Combine(work, "second.png"));
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.True(second.Find("Building sample content from") >= 0 && second.Output.Contains("with patches from the last build", StringComparison.Ordinal), second.Output);
        var patched = second.Find("Patched:lua_game");
        Assert.True(second.Find("Start patch:lua_game") >= 0 && patched >= 0, second.Output);
        var root = second.Find("Game root started, scripts version 2");
        Assert.True(root > patched, second.Output);
        Assert.DoesNotContain("Game root started, scripts version 1", second.Output);
        Assert.True(second.Find("Game server answered: Welcome, ", root) > root, second.Output);
        // Only the changed bundle moved; the package copies stayed.
        Assert.Equal(-1, second.Find("Download required bundle: login"));
        CheckLabelAgreesWithBar(second);
        Assert.True(HintGlyphs(Png.Read(Path.Combine(work, "second.png"))) < 20, "a later start shows no first-start hint");
    }

    // Neighbouring pixels (left to right) that differ by more than 12 in some channel.
    private static int Edges(Png png, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1 - 1; x++)
            {
                var (a, b) = (png.At(x, y), png.At(x + 1, y));
                n += Math.Abs(a.r - b.r) > 12 || Math.Abs(a.g - b.g) > 12 || Math.Abs(a.b - b.b) > 12 ? 1 : 0;
            }
        }
        return n;
    }

    // Each step's line comes after the one before.
    private static void InOrder(GameRun run, string[] steps)
    {
        var at = 0;
        foreach (var step in steps)
        {
            var found = run.Find(step, at);
            Assert.True(found >= 0, "step \"" + step + "\" missing after line " + at + ":\n" + run.Output);
            at = found;
        }
    }

    // Every status the login screen showed matches where its bar stood, and it ends entering the game.
    private static void CheckLabelAgreesWithBar(GameRun run)
    {
        var shown = run.Lines.Where(l => l.StartsWith("Login screen: ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(shown);
        Assert.Equal("Login screen: Entering the game (bar 90%)", shown[^1]);
        foreach (var line in shown)
        {
            Assert.DoesNotContain("100%", line, StringComparison.Ordinal);
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^Login screen: Downloading: (\d+) / (\d+) \(bar (\d+)%\)$");
            if (m.Success)
            {
                var done = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                var total = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                Assert.Equal(Math.Round(20 + (70.0 * done / total)), double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    // Light glyphs of the first-start hint below the bar.
    private static int HintGlyphs(Png png) => png.Count(360, 646, 920, 670, p => p.r > 170 && p.g > 170 && p.b > 180);

    [WindowFact]
    public void A_damaged_script_or_login_bundle_is_replaced_and_the_same_run_reaches_the_game_server()
    {
        // The screenshot's missing folder is made, and said.
        var firstShot = Path.Combine(work, "shots", "first.png");
        var first = Run(firstShot);
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.True(first.Find("Game server answered: Welcome, ") >= 0, first.Output);
        Assert.True(first.Find("Created folder " + Path.GetDirectoryName(firstShot)) >= 0, first.Output);
        Assert.True(first.Find("Screenshot saved: " + firstShot) >= 0 && File.Exists(firstShot), first.Output);

        // The downloaded script bundle: fetched again from the content server.
        Flip(Path.Combine(work, "storage", "lua_game"));
        var scripts = Run(Path.Combine(work, "scripts.png"));
        Assert.True(scripts.ExitCode == 0, scripts.Output);
        var damaged = scripts.Find("Error: Bundle lua_game is damaged (");
        var fetched = scripts.Find("Download required bundle: lua_game");
        var root = scripts.Find("Game root started, scripts version 1");
        Assert.True(damaged >= 0 && fetched > damaged && root > fetched, scripts.Output);
        Assert.True(scripts.Find("Game server answered: Welcome, ", root) > root, scripts.Output);

        // The packaged login bundle: its package copy takes its place before the login scene.
        Flip(Path.Combine(work, "storage", "login"));
        var login = Run(Path.Combine(work, "login.png"));
        Assert.True(login.ExitCode == 0, login.Output);
        var loginDamaged = login.Find("Error: Bundle login is damaged (");
        var scene = login.Find("Scene loaded: Login");
        Assert.True(loginDamaged >= 0 && scene > loginDamaged, login.Output);
        Assert.Equal(1, login.Lines.Count(l => l.StartsWith("Scene loaded: Login", StringComparison.Ordinal)));
        Assert.True(login.Find("Game server answered: Welcome, ", scene) > scene, login.Output);
        Assert.Equal(-1, login.Find("Download required bundle: login"));
        CheckLoginScreen(Png.Read(Path.Combine(work, "login.png")));

        // A screenshot that cannot be written (its folder would be inside a file) is an error, not "saved".
        var unwritable = Run(Path.Combine(work, "samples", "bundles.json", "x.png"), quitAfter: "0");
        Assert.True(unwritable.ExitCode == 1, unwritable.Output);
        Assert.True(unwritable.Find("Error: Could not write screenshot") >= 0, unwritable.Output);
        Assert.DoesNotContain("Screenshot saved", unwritable.Output);
    }

    // Ten bytes inverted in the middle of the file, its size unchanged.
    private static void Flip(string path)
    {
        var bytes = File.ReadAllBytes(path);
        for (var i = 0; i < 10; i++)
        {
            bytes[(bytes.Length / 2) + i] ^= 0xFF;
        }
        File.WriteAllBytes(path, bytes);
    }

    private static void CheckLoginScreen(Png png)
    {
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);
        // The dusk background: blue above (left of where the parachutists fall), dark ridge at the bottom.
        var sky = png.At(100, 10);
        Assert.True(sky.b > sky.r + 20 && sky.b > 40, "sky " + sky);
        var ground = png.At(20, 710);
        Assert.True(ground.r < 80 && ground.g < 60, "ground " + ground);
        // The gold title.
        Assert.True(png.Count(400, 90, 880, 170, p => p.r > 190 && p.g > 150 && p.b < 150) > 500, "title glyphs");
        // The progress bar has filled with amber to the end of its track, and its glow stays on it.
        Assert.True(png.Count(320, 606, 960, 624, p => p.r > 200 && p.g > 110 && p.g < 190 && p.b < 90) > 2000, "progress fill");
        Assert.True(png.Count(900, 606, 958, 624, p => p.r > 200 && p.g > 110) > 300, "fill at the end of the track");
        Assert.Equal(0, png.Count(962, 596, 1000, 634, p => p.r > 150 && p.g > 120));
        // The game server's answer: light green glyphs on the dark green band.
        Assert.True(png.Count(190, 292, 1090, 320, p => p.g < 90 && p.r < 40 && p.b < 60 && p.g > 40) > 5000, "answer band");
        Assert.True(png.Count(190, 292, 1090, 348, p => p.g > 200 && p.r > 120 && p.r < 200 && p.b < 200) > 150, "answer glyphs");
    }
}
