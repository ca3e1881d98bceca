/*
 * Runs the whole opening download against a local ContentServer, from the sign-on manifest to
 * registered bundles and a saved manifest. Each test publishes content in served, may place
 * bundles in storage (StoreLocal) or in the package (Package), then calls Start and pumps frames
 * until the component destroys itself. Phases, progress and the hand-over are recorded through
 * callbacks. Request counts on the server tell which route a bundle took: kept, unpacked, patched
 * or downloaded whole.
 */
using System.Text;
using DevServer.Content;
using Engine;
using Engine.Diagnostics;
using Engine.Platform;
using Host.Content.Compression;
using Host.Content.Downloads;
using Host.Content.Images;
using Host.Content.Manifests;

namespace Host.Content.Tests.Downloads;

[Collection(EngineCollection.Name)]
public sealed class OpeningDownloadTests : DownloadFixture
{
    private readonly ServedContent served = new();
    private readonly TempFolder package = new();
    private readonly FakeOpeningHost host;
    private readonly GameObject main;
    private readonly List<(DownloadOpenningBundles.Phase Phase, string? Message)> phases = [];
    private readonly List<(int Done, int Total)> progress = [];
    /// <summary>
    /// Stays null until Start creates it, unless a test made its own beforehand to add faults.
    /// </summary>
    private ContentServer? server;
    private DownloadOpenningBundles? opening;
    private TexInfo[]? handedOver;
    /// <summary>
    /// Counted as well as stored, because the textures must be handed over exactly once.
    /// </summary>
    private int handOvers;

    public OpeningDownloadTests()
    {
        host = new FakeOpeningHost(Storage);
        main = new GameObject("Main");
        WebClientTimer.Transport = EngineWebTransport.Instance;
        Application.SetPackageFolder(package.Root);
        DownloadServices.Current.InpackUrl = n => Application.PackageUrl + n;
        // Evaluated at each call, so it may be set before the server exists and follows later
        // changes of CdnIndex.
        DownloadServices.Current.CdnUrl = () => server!.BaseUrl(CdnIndex);
    }

    public override void Dispose()
    {
        // The server stops first and the base class resets the engine loop next, so nothing is
        // still using the served and package folders when they are deleted.
        server?.Dispose();
        base.Dispose();
        Application.SetPackageFolder(null);
        served.Dispose();
        package.Dispose();
    }

    private void Start(byte[]? signOnManifest)
    {
        // Keeps a server the test has already prepared, along with its faults.
        server ??= new ContentServer(served.Root);
        var bytes = signOnManifest;
        // Both hooks share the local variable: once the manifest has been cleared, a later read
        // returns null.
        DownloadServices.Current.ManifestFromSso = () => bytes;
        DownloadServices.Current.ClearManifestFromSso = () => bytes = null;
        opening = main.AddComponent<DownloadOpenningBundles>();
        opening.Host = host;
        opening.PhaseStep += (p, m) => phases.Add((p, m));
        opening.Downloading += (d, t) => progress.Add((d, t));
        // Called last, after the host and both events are attached, so no early phase or progress
        // step is missed.
        opening.Download(t =>
        {
            handOvers++;
            handedOver = t;
        });
    }

    /// <summary>
    /// The component destroys itself when all its work is done, so its death marks the end of the
    /// run.
    /// </summary>
    private bool Finished(float dt = 0.1f, int frames = 3000) => Pump(() => !EngineObject.IsAlive(opening), dt, frames);

    private byte[] Stored(string name) => File.ReadAllBytes(Storage + name);

    /// <summary>
    /// Puts the unpacked bundle in storage and its hash in the local manifest, as a completed
    /// earlier download would. Must run before Start.
    /// </summary>
    private void StoreLocal(string name, uint priority, byte[] content)
    {
        File.WriteAllBytes(Storage + name, content);
        host.LocalManifest.AddAB(AB.Parse(ServedContent.Line(name, priority, 3, Bundles.Hash(content)))!);
    }

    /// <summary>
    /// Puts the compressed bundle in the package folder, while the manifest line carries the hash
    /// of the unpacked content.
    /// </summary>
    private void Package(string name, uint priority, byte[] content)
    {
        File.WriteAllBytes(package.Root + "/" + name, Bundles.Packed(content));
        host.InpackManifest ??= new FullManifest();
        host.InpackManifest.AddAB(AB.Parse(ServedContent.Line(name, priority, 3, Bundles.Hash(content)))!);
    }

    [Fact]
    public void Clean_opening_download_fetches_registers_hands_over_and_saves()
    {
        // Priorities steer the run: 0 and 5 are required, 20 is fetched without being counted in
        // the progress, and 100 is left alone. The locale bundle at 50 counts as required because
        // Language is 10.
        served.Bundle("login", 0).Bundle("text", 5).Bundle("lualocale_10", 50).Bundle("extra", 20).Bundle("later", 100);
        Start(served.Publish());
        Assert.True(Finished());

        Assert.Equal([DownloadOpenningBundles.Phase.ManifestSuccess, DownloadOpenningBundles.Phase.DownloadSuccess], phases.Select(p => p.Phase));
        // manifest2, login, text and the locale bundle (made required) are required.
        Assert.Equal((0, 4), progress[0]);
        Assert.Equal((4, 4), progress[^1]);
        Assert.Equal(1, handOvers);
        Assert.Equal("tex.png", Assert.Single(handedOver!).resName);
        foreach (var b in new[] { "login", "text", "lualocale_10", "extra" })
        {
            Assert.Equal(served.ContentOf(b), Stored(b));
            Assert.Contains(b, host.Registered);
        }
        Assert.False(File.Exists(Storage + "later"));
        Assert.Equal(0, server!.CountRequests("later"));
        // No working file may outlive the run: neither the decoded manifest nor a temporary or raw
        // download.
        Assert.False(File.Exists(Storage + "temp"));
        Assert.False(File.Exists(Storage + "manifest2_@temp@"));
        Assert.Empty(Directory.GetFiles(Storage, "*_raw"));
        var saved = FullManifest.Read(host.ManifestPath)!;
        Assert.Equal(served.HashOf("login"), saved.GetHash("login"));
        Assert.Equal("I:tex.png,4,4,0,0", saved.imageLine);
        Assert.Equal(1, host.ManagerStarts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bundles_arrive_over_kept_alive_connections_chunked_or_with_their_length(bool chunked)
    {
        // The manifest and eight bundles: more requests than parallel downloads.
        string[] names = ["login", "text", "lualocale_10", "b1", "b2", "b3", "b4", "b5"];
        foreach (var n in names)
        {
            served.Bundle(n, 0);
        }
        server = new ContentServer(served.Root) { Chunked = chunked };
        Start(served.Publish());
        Assert.True(Finished());
        Assert.Equal(DownloadOpenningBundles.Phase.DownloadSuccess, phases[^1].Phase);
        foreach (var n in names)
        {
            Assert.Equal(served.ContentOf(n), Stored(n));
        }
        // Eight bundles and the full manifest make nine requests, so nothing was fetched twice.
        Assert.Equal(names.Length + 1, server.Requests.Count);
        // Having no more connections than the parallel limit shows that finished ones were used
        // again.
        Assert.InRange(server.ConnectionCount, 1, DownloadBehaviour.LimitFor(Reachability));
    }

    [Fact]
    public void Patch_route_patches_the_stored_copy()
    {
        var old = StaleLoginWithAServedPatch();
        Start(served.Publish());
        Assert.True(Finished());
        AssertOnlyTheNewLoginIsStored(old);
        // A patch is addressed by the hash of the old content, so one request for it and none for
        // the bundle proves the route.
        Assert.Equal(1, server!.CountRequests("Patches/" + Bundles.Hash(old)));
        Assert.Equal(0, server.CountRequests("login"));
    }

    [Fact]
    public void A_patch_that_never_applies_leaves_no_file_behind_once_the_whole_download_replaced_it()
    {
        var old = StaleLoginWithAServedPatch();
        server = new ContentServer(served.Root);
        // Every patch attempt gets wrong bytes. After PatchAttempts requests the task gives up on
        // patching and downloads the whole bundle.
        server.AddFault(new ContentFault("Patches/" + Bundles.Hash(old), FaultKind.WrongBytes));
        Start(served.Publish());
        Assert.True(Finished());
        AssertOnlyTheNewLoginIsStored(old);
        Assert.Equal(DownLoadTask.PatchAttempts, server.CountRequests("Patches/" + Bundles.Hash(old)));
    }

    // A stored old "login" with a patch to the served one; the locale bundle is current.
    private byte[] StaleLoginWithAServedPatch()
    {
        var old = Bundles.Content("login", 1);
        StoreLocal("login", 0, old);
        served.Bundle("login", 0).Bundle("lualocale_10", 0).Patch("login", old);
        // With the locale bundle already current, login is the one bundle that needs work.
        StoreLocal("lualocale_10", 0, served.ContentOf("lualocale_10"));
        return old;
    }

    private void AssertOnlyTheNewLoginIsStored(byte[] old)
    {
        Assert.Equal(served.ContentOf("login"), Stored("login"));
        // The old hash and login_v2 are names of working files from patching; neither may stay
        // next to the finished bundle.
        Assert.False(File.Exists(Storage + Bundles.Hash(old)));
        Assert.False(File.Exists(Storage + "login_v2"));
    }

    [Fact]
    public void Decompress_then_patch_unpacks_the_packaged_copy_and_patches_it()
    {
        var packaged = Bundles.Content("login", 1);
        // Nothing is stored for login, so the packaged copy has to be unpacked before the patch
        // has anything to apply to.
        Package("login", 0, packaged);
        served.Bundle("login", 0).Bundle("lualocale_10", 0).Patch("login", packaged);
        StoreLocal("lualocale_10", 0, served.ContentOf("lualocale_10"));
        Start(served.Publish());
        Assert.True(Finished());
        Assert.Equal(served.ContentOf("login"), Stored("login"));
        Assert.Equal(1, server!.CountRequests("Patches/" + Bundles.Hash(packaged)));
        Assert.Equal(0, server.CountRequests("login"));
    }

    [Fact]
    public void Decompress_unpacks_without_any_request_and_a_missing_package_file_falls_back_to_download()
    {
        served.Bundle("login", 0).Bundle("lualocale_10", 0);
        Package("login", 0, served.ContentOf("login"));
        Package("lualocale_10", 0, served.ContentOf("lualocale_10"));
        // The package manifest still lists the bundle, so unpacking is tried, fails and gives way
        // to a single download.
        File.Delete(package.Root + "/lualocale_10");
        Start(served.Publish());
        Assert.True(Finished());
        Assert.Equal(served.ContentOf("login"), Stored("login"));
        Assert.Equal(served.ContentOf("lualocale_10"), Stored("lualocale_10"));
        Assert.Equal(0, server!.CountRequests("login"));
        Assert.Equal(1, server.CountRequests("lualocale_10"));
    }

    [Theory]
    [InlineData(false, "flip")]
    [InlineData(false, "truncate")]
    [InlineData(true, "flip")]
    public void A_damaged_stored_bundle_is_deleted_and_fetched_again_in_the_same_run(bool packaged, string how)
    {
        served.Bundle("lua_game", 1).Bundle("lualocale_10", 0);
        var good = served.ContentOf("lua_game");
        var damaged = (byte[])good.Clone();
        if (how == "truncate")
        {
            // Unlike the flip below, this changes the file size.
            damaged = damaged[..(damaged.Length - 100)];
        }
        else
        {
            // Ten bytes inside the payload, the size unchanged: only the file's checksum sees it.
            for (var i = 0; i < 10; i++)
            {
                damaged[damaged.Length - 50 + i] ^= 0x01;
            }
        }
        // Records the good hash in the local manifest, then the next line overwrites just the
        // file. By its manifest the bundle looks current, so the damage can be found only by
        // checking the file itself.
        StoreLocal("lua_game", 1, good);
        File.WriteAllBytes(Storage + "lua_game", damaged);
        StoreLocal("lualocale_10", 0, served.ContentOf("lualocale_10"));
        if (packaged)
        {
            Package("lua_game", 1, good);
        }
        using var log = new LogCapture();
        Start(served.Publish());
        Assert.True(Finished());
        Assert.True(log.HasPrefix(LogLevel.Error, "Bundle lua_game is damaged ("));
        Assert.Equal(good, Stored("lua_game"));
        Assert.Contains("lua_game", host.Registered);
        // With a packaged copy the bundle is restored from there without a request; otherwise it
        // is downloaded once.
        Assert.Equal(packaged ? 0 : 1, server!.CountRequests("lua_game"));
        // The sound stored bundle was kept as it was.
        Assert.Equal(0, server.CountRequests("lualocale_10"));
        Assert.Equal(served.HashOf("lua_game"), FullManifest.Read(host.ManifestPath)!.GetHash("lua_game"));
    }

    [Fact]
    public void Whole_download_when_no_patch_is_offered()
    {
        // The stored copy is out of date, but no patch for it is published, so the whole bundle is
        // requested.
        StoreLocal("login", 0, Bundles.Content("login", 1));
        served.Bundle("login", 0).Bundle("lualocale_10", 0);
        Start(served.Publish());
        Assert.True(Finished());
        Assert.Equal(served.ContentOf("login"), Stored("login"));
        Assert.Equal(1, server!.CountRequests("login"));
    }

    [Fact]
    public void Stalled_server_times_out_on_idle_seconds_then_retries()
    {
        served.Bundle("login", 0).Bundle("lualocale_10", 0);
        server = new ContentServer(served.Root);
        server.AddFault(new ContentFault("login", FaultKind.Stall, Times: 1));
        using var log = new LogCapture();
        Start(served.Publish());
        // Frames of two seconds carry the engine clock past the idle limit in little real time.
        Assert.True(Finished(dt: 2f));
        Assert.True(log.Has(LogLevel.Error, "download error: " + server.BaseUrl(0) + "login:timeout"));
        Assert.Equal(2, server.CountRequests("login"));
        Assert.Equal(served.ContentOf("login"), Stored("login"));
    }

    [Fact]
    public void Drop_mid_body_fails_the_attempt_and_the_retry_succeeds()
    {
        served.Bundle("login", 0, size: 3).Bundle("lualocale_10", 0);
        server = new ContentServer(served.Root);
        server.AddFault(new ContentFault("login", FaultKind.DropMidBody, Times: 1));
        Start(served.Publish());
        Assert.True(Finished());
        // One request was cut off and one completed.
        Assert.Equal(2, server.CountRequests("login"));
        Assert.Equal(served.ContentOf("login"), Stored("login"));
    }

    [Fact]
    public void Corrupt_bundle_is_rejected_the_old_copy_kept_and_the_download_retried()
    {
        var old = Bundles.Content("login", 1);
        StoreLocal("login", 0, old);
        served.Bundle("login", 0).Bundle("lualocale_10", 0);
        server = new ContentServer(served.Root);
        // Well-formed LZMA of other bytes: decodes fine, fails the hash check.
        server.AddFault(new ContentFault("login", FaultKind.WrongBytes, Times: 2) { Replacement = Bundles.Packed(Bundles.Content("other")) });
        using var log = new LogCapture();
        Start(served.Publish());
        // Waits until the second bad download has been requested and a mismatch logged, which is
        // the moment to look at the old copy before a good download replaces it.
        Assert.True(Pump(() => server.CountRequests("login") >= 2 && log.HasPrefix(LogLevel.Error, "Bundle hash mismatch: " + Storage + "login")));
        Frames(3);
        Assert.Equal(old, Stored("login"));
        Assert.DoesNotContain("login", host.Registered);
        Assert.True(Finished());
        // Two wrong answers and one good one.
        Assert.Equal(3, server.CountRequests("login"));
        Assert.Equal(served.ContentOf("login"), Stored("login"));
    }

    /// <summary>
    /// The first two rows sit one kilobyte apart on either side of the limit. The size is shown in
    /// units of 1024 KB with one decimal: 15353 / 1024 is 14.99, shown as 15.0M, and 20473 / 1024
    /// is 19.99, shown as 20.0M.
    /// </summary>
    [Theory]
    [InlineData(15352u, false, "")]
    [InlineData(15353u, true, "15.0M")]
    [InlineData(20473u, true, "20.0M")]
    public void Large_required_download_asks_first(uint loginKb, bool asks, string shown)
    {
        AskFirst("need {0}", loginKb, asks, "need " + shown);
    }

    [Fact]
    public void A_size_question_that_is_no_format_text_still_asks_with_the_size()
    {
        using var log = new LogCapture();
        // {Wi-Fi} is not a valid placeholder, so formatting fails; the raw text is then shown with
        // the size appended.
        AskFirst("need {0} {Wi-Fi}", 20473, true, "need {0} {Wi-Fi} 20.0M");
        // A format error that escaped would have surfaced as a failed manifest.
        Assert.DoesNotContain(phases, p => p.Phase == DownloadOpenningBundles.Phase.ManifestFail);
        Assert.True(log.Has(LogLevel.Error, "download_res is not a format text: need {0} {Wi-Fi}"));
    }

    private void AskFirst(string question, uint loginKb, bool asks, string shown)
    {
        Texts["download_res"] = question;
        // The locale bundle has size 0 and is stored already, so login decides whether the
        // question is asked.
        served.Bundle("login", 0, size: loginKb).Bundle("lualocale_10", 0, size: 0);
        StoreLocal("lualocale_10", 0, served.ContentOf("lualocale_10"));
        Start(served.Publish());
        if (!asks)
        {
            Assert.True(Finished());
            Assert.Empty(Dialogs.Boxes);
            return;
        }
        Assert.True(Pump(() => Dialogs.Boxes.Count == 1));
        var box = Dialogs.Boxes[0];
        Assert.Equal(shown, box.Text);
        Assert.Equal(["leave_game", "confirm"], box.Buttons.Select(b => b.Caption));
        Assert.False(box.ShowContact);
        // Fifty frames with the box open must start no request: the download waits for the answer.
        Frames(50);
        Assert.Empty(server!.Requests);
        Assert.Empty(progress);
        // Leaving only raises the quit question; the box stays usable, so the player can still
        // confirm afterwards.
        box.Click("leave_game");
        Assert.Equal(1, AskedQuit);
        box.Click("confirm");
        Assert.False(box.IsOpen);
        Assert.True(Finished());
        Assert.Equal(served.ContentOf("login"), Stored("login"));
    }

    [Fact]
    public void Mismatched_full_manifest_asks_to_quit_and_leaves_the_local_manifest_unrefreshed()
    {
        served.Bundle("login", 0).Bundle("lualocale_10", 0).Bundle("extra", 20);
        // Publishes manifests that disagree on the hash of extra, so the full manifest cannot be
        // accepted.
        Start(served.Publish(wrongHashFor: "extra"));
        Assert.True(Finished());
        var box = Assert.Single(Dialogs.Boxes);
        Assert.Equal("manifest_not_match", box.Text);
        Assert.True(box.ShowContact);
        box.Click("ok");
        Assert.Equal(1, Quit);
        // No bundle is registered, yet the hand-over still happens once, so the caller is not left
        // waiting.
        Assert.Empty(host.Registered);
        Assert.Equal(1, handOvers);
    }

    [Fact]
    public void Everything_cached_hands_over_at_once_and_queues_nothing()
    {
        served.Bundle("login", 0).Bundle("lualocale_10", 0);
        var packed = served.Publish();
        StoreLocal("login", 0, served.ContentOf("login"));
        StoreLocal("lualocale_10", 0, served.ContentOf("lualocale_10"));
        // Differs from the texture the server publishes, so the check below shows that the local
        // list was handed over.
        host.LocalManifest.SetTexInfos([new TexInfo("local.png", 2, 2, false)]);
        Start(packed);
        Assert.True(Finished());
        Assert.Equal("local.png", Assert.Single(handedOver!).resName);
        // With everything current, not even the full manifest is requested.
        Assert.Empty(server!.Requests);
        Assert.Equal(["login", "lualocale_10"], host.Registered);
    }

    [Fact]
    public void Missing_or_unreadable_sign_on_manifest_fails_once()
    {
        Start(null);
        Frames(3);
        Assert.Equal((DownloadOpenningBundles.Phase.ManifestFail, "No Manifest From SSO"), Assert.Single(phases));

        phases.Clear();
        // Removes the first component and steps a frame so the destruction takes effect before a
        // second one is added to the same object.
        Destroy(opening);
        Frames(1);
        // Seven bytes are fewer than the 13-byte LZMA header, so decoding must fail.
        Start([1, 2, 3, 4, 5, 6, 7]);
        AssertTheManifestFailsOnceAfterItsSuccess();
    }

    private void AssertTheManifestFailsOnceAfterItsSuccess()
    {
        Assert.True(Pump(() => phases.Count >= 2));
        // Extra frames give a repeated failure the chance to show up; exactly two phases may be
        // recorded.
        Frames(5);
        Assert.Equal(2, phases.Count);
        Assert.Equal(DownloadOpenningBundles.Phase.ManifestFail, phases[1].Phase);
        Assert.Equal(0, host.ManagerStarts);
        Assert.False(File.Exists(Storage + "temp"));
    }

    [Fact]
    public void Sign_on_manifest_that_does_not_decode_never_reads_a_decoded_one_left_from_before()
    {
        served.Bundle("login", 0).Bundle("lualocale_10", 0);
        // What a run stopped between decoding and deleting leaves behind.
        File.WriteAllBytes(Storage + "temp", LzmaAlone.Decode(served.Publish()));
        // If the failed decode were overlooked, the valid leftover would be read as the new
        // manifest and the run would go on.
        Start([1, 2, 3, 4, 5, 6, 7]);
        AssertTheManifestFailsOnceAfterItsSuccess();
    }

    [Fact]
    public void Sign_on_manifest_that_decodes_past_the_text_cap_fails_once_before_it_is_read()
    {
        served.Bundle("login", 0);
        var text = Encoding.UTF8.GetString(LzmaAlone.Decode(served.Publish()));
        // Still a sound manifest: the padding reads as empty records.
        var padded = text + new string('=', ServerManifestField.MaxTextBytes);
        Start(LzmaAlone.Encode(Encoding.UTF8.GetBytes(padded), 1));
        AssertTheManifestFailsOnceAfterItsSuccess();
        Assert.Empty(Directory.GetFiles(Storage, "temp*"));
    }

    [Fact]
    public void Full_manifest_that_decodes_past_the_text_cap_never_counts_as_arrived()
    {
        served.Bundle("login", 0).Bundle("lualocale_10", 0);
        var signOn = served.Publish();
        var fullPath = Path.Combine(served.Root, "manifest2");
        var text = Encoding.UTF8.GetString(LzmaAlone.Decode(File.ReadAllBytes(fullPath)));
        // Blank lines are skipped, so without the cap this still reads as the matching manifest.
        File.WriteAllBytes(fullPath, LzmaAlone.Encode(Encoding.UTF8.GetBytes(text + new string('\n', ServerManifestField.MaxTextBytes)), 1));
        using var log = new LogCapture();
        Start(signOn);
        // The run cannot finish here, so the wait ends once both bundles are stored and manifest2
        // has been requested again, which shows that the first copy was rejected.
        Assert.True(Pump(() => File.Exists(Storage + "login") && File.Exists(Storage + "lualocale_10") && server!.CountRequests("manifest2") >= 2));

        Assert.Equal(0, handOvers);
        Assert.Empty(host.Registered);
        Assert.False(File.Exists(Storage + "manifest2_@temp@"));
        Assert.True(log.Count("decodes to more than " + ServerManifestField.MaxTextBytes) >= 1);
    }

    [Fact]
    public void Bundles_arriving_before_the_full_manifest_wait_and_are_registered_once_it_matches()
    {
        served.Bundle("login", 0).Bundle("text", 0).Bundle("lualocale_10", 0);
        // The full manifest trickles in 16 bytes at a time with 30 ms pauses, so 160 bytes take
        // about 300 ms and the bundles arrive first.
        server = new ContentServer(served.Root) { SlowChunk = 16, SlowDelay = TimeSpan.FromMilliseconds(30) };
        server.AddFault(new ContentFault("manifest2", FaultKind.SlowBody));
        Start(served.Publish());
        Assert.True(Pump(() => File.Exists(Storage + "login") && File.Exists(Storage + "text")));
        // The files are in storage, but registration waits until the full manifest has confirmed
        // them.
        Assert.Empty(host.Registered);
        Assert.True(Finished());
        // Sorted before comparing, because parallel downloads finish in no fixed order.
        Assert.Equal(["login", "lualocale_10", "text"], host.Registered.Order(StringComparer.Ordinal));
        var saved = FullManifest.Read(host.ManifestPath)!;
        Assert.Equal(served.HashOf("text"), saved.GetHash("text"));
        Assert.Equal("I:tex.png,4,4,0,0", saved.imageLine);
    }

    [Fact]
    public void Only_optional_bundles_missing_hands_over_after_the_full_manifest_and_stays_for_the_rest()
    {
        served.Bundle("login", 0).Bundle("lualocale_10", 0).Bundle("extra", 30);
        StoreLocal("login", 0, served.ContentOf("login"));
        StoreLocal("lualocale_10", 0, served.ContentOf("lualocale_10"));
        server = new ContentServer(served.Root) { SlowChunk = 64, SlowDelay = TimeSpan.FromMilliseconds(20) };
        server.AddFault(new ContentFault("extra", FaultKind.SlowBody));
        Start(served.Publish());
        Assert.True(Pump(() => handOvers == 1));
        // Only manifest2 counts, as both required bundles are stored; extra is optional and does
        // not raise the total.
        Assert.Equal([(0, 1), (1, 1)], progress);
        Assert.Empty(Dialogs.Boxes);
        // The component outlives the hand-over because extra is still arriving, and finishing it
        // must not hand over again.
        Assert.True(EngineObject.IsAlive(opening));
        Assert.True(Finished());
        Assert.Contains("extra", host.Registered);
        Assert.Equal(1, handOvers);
    }

    [Fact]
    public void Locale_bundle_of_the_language_is_made_required()
    {
        Language = 3;
        served.Bundle("lualocale_3", 50).Bundle("lualocale_10", 50);
        Start(served.Publish());
        Assert.True(Finished());
        // The two required items are manifest2 and lualocale_3; with Language at 3, lualocale_10
        // stays optional at the same priority.
        Assert.Equal((0, 2), progress[0]);
    }

    private static void Destroy(EngineObject? o) => EngineObject.Destroy(o!);
}
