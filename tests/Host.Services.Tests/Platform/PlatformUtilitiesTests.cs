/*
 * Tests the utilities that scripts use to load pictures, choose an image, fill the clipboard,
 * share text and follow replay states. The picture tests work in a temporary root with two sibling
 * folders, one registered as the storage folder and one outside it, because a file's place decides
 * whether it may be read. A file outside becomes loadable once the chooser's answer has come over
 * the bridge to an object with an ImageSelectProxy. Pictures are generated in memory and written
 * to either folder, and a refused load is expected to give null, in several tests with a logged
 * warning as well.
 */
using System.Buffers.Binary;
using Engine;
using Engine.Imaging;
using Engine.Platform;
using Engine.Rendering;
using Host.Boot.Bridge;
using Host.Script;
using Host.Services.Platform;

namespace Host.Services.Tests.Platform;

public sealed class PlatformUtilitiesTests : LuaFlow
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives every case its own
    /// folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "gh-utils-" + Guid.NewGuid().ToString("N"));
    private readonly string storage;
    private readonly string outside;

    /// <summary>
    /// The path-telling script tries the handler on each component of its object under pcall, so
    /// that a component which raises an error does not end the loop before the proxy is reached.
    /// </summary>
    public PlatformUtilitiesTests()
        : base(new Dictionary<string, string>
        {
            ["assets/hotres/lua2/UI/AvatarPanel.lua"] = "local t = {} function t.OnReceiveImagePath(self, p) add(p) end return t",
            // A script that tells its object's chooser proxy a path itself, as if the player had chosen it.
            ["assets/hotres/lua2/UI/PathTeller.lua"] = """
                local t = {}
                function t.Tell(self, p)
                  local comps = self.gameObject.Components
                  for i = 0, comps.Count - 1 do
                    local c = comps[i]
                    pcall(function() c:OnReceiveImagePath(p) end)
                  end
                  add(tostring(PlatformUtilies.LoadImageAsTexture(p) ~= nil))
                end
                return t
                """,
        })
    {
        storage = Path.Combine(root, "storage");
        outside = Path.Combine(root, "pictures");
        Directory.CreateDirectory(storage);
        Directory.CreateDirectory(outside);
        // Must come before a test loads anything, as loads are judged against this folder; its
        // sibling "pictures" then counts as outside.
        Application.SetStorageFolder(storage);
    }

    public override void Dispose()
    {
        base.Dispose();
        // A folder that cannot be deleted, for instance because a file in it is still open, must
        // not turn a passed test into a failed one.
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    // Red on the left half, blue on the right, so a flip or swap would show.
    private static byte[] Picture(int width, int height, bool jpeg)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // Integer division gives the left half. At a width of 1 the half is 0, so that picture
            // is blue throughout.
            var left = i % width < width / 2;
            rgba[i * 4] = (byte)(left ? 255 : 0);
            rgba[i * 4 + 2] = (byte)(left ? 0 : 255);
            rgba[i * 4 + 3] = 255;
        }
        if (!jpeg)
        {
            return PngEncoder.Encode(width, height, rgba);
        }
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], 255);
        }
        // The rows were filled from the top down, and bottomUp: false tells the encoder so.
        return JpegEncoder.Encode(pixels, width, height, bottomUp: false);
    }

    private string Write(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The longer side is capped at 1024 and the other is scaled with it, the fraction cut: 3000 by
    /// 1000 gives 1000 * 1024 / 3000 = 341.3, so 341. The 1 by 5000 picture would come to 0.2 on
    /// its short side, which is held at 1. Pictures already within 1024 keep their size.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, false, 1024, 768)]
    [InlineData(1024, 600, false, 1024, 600)]
    [InlineData(300, 200, true, 300, 200)]
    [InlineData(3000, 1000, true, 1024, 341)]
    [InlineData(600, 2048, false, 300, 1024)]
    [InlineData(1, 5000, false, 1, 1024)]
    public void APictureInStorageLoadsWithBothSidesCapped(int width, int height, bool jpeg, int expectedWidth, int expectedHeight)
    {
        var path = Write(storage, jpeg ? "p.jpg" : "p.png", Picture(width, height, jpeg));

        var texture = PlatformUtilies.LoadImageAsTexture(path);

        Assert.NotNull(texture);
        Assert.Equal((expectedWidth, expectedHeight), (texture!.Width, texture.Height));
        // Samples an eighth of the way across, well inside the red half, so that blending at the
        // colour border does not matter. The thresholds leave room for JPEG loss, and widths under
        // 4 are let through because the one-pixel picture has no red half.
        var leftPixel = texture.GetPixel(expectedWidth / 8, expectedHeight / 2);
        Assert.True(expectedWidth < 4 || (leftPixel.r > 0.8f && leftPixel.b < 0.2f), "left side red: " + leftPixel);
    }

    // Each of these once made the picture decoder loop for ever.
    [Theory]
    [InlineData("cut in a header segment")]
    [InlineData("a segment longer than the file")]
    public void ADamagedJpegIsRefusedWithAWarning(string damage)
    {
        var whole = Picture(16, 16, true);
        // In a JPEG, bytes 4 and 5 hold the length of the segment after the start marker, high
        // byte first. Putting 0xF4 in the high byte claims at least 62464 bytes, far more than
        // this small file has. The other case simply ends after 15 bytes.
        byte[] bytes = damage == "cut in a header segment" ? whole[..15] : [.. whole[..4], 0xF4, .. whole[5..]];
        using var log = new LogCapture();

        Assert.Null(PlatformUtilies.LoadImageAsTexture(Write(storage, "cut.jpg", bytes)));
        Assert.Contains(log.Warnings, w => w.Contains("damaged or cut-off JPEG", StringComparison.Ordinal));
        // The undamaged bytes must still load, which shows that the refusals above come from the
        // damage.
        Assert.NotNull(PlatformUtilies.LoadImageAsTexture(Write(storage, "whole.jpg", whole)));
        // A picture whose data is merely missing its end marker still decodes as it did.
        Assert.NotNull(PlatformUtilies.LoadImageAsTexture(Write(storage, "no-end.jpg", whole[..^2])));
    }

    [Fact]
    public void OnlyTheStorageFolderAndChosenPicturesAreRead()
    {
        var elsewhere = Write(outside, "secret.png", Picture(8, 8, false));
        using var log = new LogCapture();

        Assert.Null(PlatformUtilies.LoadImageAsTexture(elsewhere));
        // This path begins with the storage folder but leaves it through "..", so comparing the
        // start of the unresolved path would wrongly accept it.
        Assert.Null(PlatformUtilies.LoadImageAsTexture(Path.Combine(storage, "..", "pictures", "secret.png")));
        Assert.Null(PlatformUtilies.LoadImageAsTexture(Path.Combine(storage, "missing.png")));
        // This file and the next lie in the storage folder, so the place is allowed and the
        // content is what fails: the result must be null and not an exception.
        Assert.Null(PlatformUtilies.LoadImageAsTexture(Write(storage, "empty.png", [])));
        Assert.Null(PlatformUtilies.LoadImageAsTexture(Write(storage, "text.png", "not a picture"u8.ToArray())));
        Assert.Contains(log.Warnings, w => w.Contains("neither in the storage folder nor chosen", StringComparison.Ordinal));

        // The chooser answered that file: now the script may load it.
        var go = new GameObject("avatar");
        go.AddComponent<ImageSelectProxy>();
        // The answer is addressed by object name, so the object and its proxy must exist first.
        // The same path was refused above, which leaves the answer as the one thing that changed.
        PhoneBridge.SendAnswer("avatar", UtilityStandIn.ChosenHandler, elsewhere);
        Frames(1);
        Assert.NotNull(PlatformUtilies.LoadImageAsTexture(elsewhere));
    }

    // Only the chooser's answer makes a picture outside the storage folder loadable: a script could
    // call the proxy's answer handler with any path and then read any picture on the machine.
    [Fact]
    public void AScriptCannotTellTheChooserProxyAPathItself()
    {
        var elsewhere = Write(outside, "secret.png", Picture(8, 8, false));
        var go = new GameObject("avatar");
        go.AddComponent<ImageSelectProxy>();
        var script = go.AddComponent<LuaBehaviour>();
        script.ChangeLuaScript("UI/PathTeller");
        Frames(1);

        script.CallMethod("Tell", elsewhere);

        // "false;" is the script's own load attempt inside Tell. The load that follows from C#
        // checks that the script's call has left no permission behind either.
        Assert.Equal("false;", Log());
        Assert.Null(PlatformUtilies.LoadImageAsTexture(elsewhere));
    }

    [Fact]
    public void APictureThatClaimsAHugeSizeIsNotDecoded()
    {
        // The file really holds 4 by 4 pixels; just the width field is overwritten, with one more
        // than the limit, so the size has to be judged from the header.
        var png = Picture(4, 4, false);
        // The IHDR width, after the 8-byte signature, the chunk length and its type.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), PlatformUtilies.MaxDecodeSide + 1);
        using var log = new LogCapture();

        Assert.Null(PlatformUtilies.LoadImageAsTexture(Write(storage, "bomb.png", png)));
        // The wording matters: the altered header no longer matches its chunk checksum, and this
        // text tells a refusal for size from one for a broken file.
        Assert.Contains(log.Warnings, w => w.Contains("on a side", StringComparison.Ordinal));
    }

    // The chooser answers a configured file, or the next one dropped on the window; the script
    // hears it on its object's "OnReceiveImagePath".
    [Theory]
    [InlineData("configured")]
    [InlineData("dropped")]
    [InlineData("cancel")]
    public void TheImageChooserAnswersTheScriptsObject(string how)
    {
        var picture = Write(outside, "me.png", Picture(8, 8, false));
        // In the "dropped" case ImagePath stays unset, which makes the chooser wait for a file
        // drop instead of answering on the next frame.
        if (how != "dropped")
        {
            UtilityStandIn.Current.ImagePath = how == "cancel" ? "cancel" : picture;
        }
        var go = new GameObject("avatar");
        go.AddComponent<ImageSelectProxy>();
        var script = go.AddComponent<LuaBehaviour>();
        script.ChangeLuaScript("UI/AvatarPanel");

        Run("PlatformUtilies.LaunchImageChooser('avatar', 'Pick a picture')");
        Frames(1);
        if (how == "dropped")
        {
            // Nothing may have been logged yet, otherwise the answer did not come from the drop
            // reported below.
            Assert.Equal("", Log());
            FileDrops.Report(picture);
            Frames(1);
        }

        // After a cancel the script is not called at all; a call with an empty path would have
        // logged ";".
        Assert.Equal(how == "cancel" ? "" : picture + ";", Log());
        Assert.Equal(["avatar", "Pick a picture"], Assert.Single(DesktopBridge.Calls, c => c.Member == "getLocalImagePath").Args);
    }

    [Fact]
    public void ClipboardAndShareCarryTheTextAsBigEndianUtf16()
    {
        Run("PlatformUtilies.setClipboardContent('')");
        // Empty text is dropped before the bridge, so the next copy is the single recorded call.
        Assert.Empty(DesktopBridge.Calls);

        Run("PlatformUtilies.setClipboardContent('Join me 🏰')");
        var copy = Assert.Single(DesktopBridge.Calls);
        // The castle lies outside the 16-bit range and takes two UTF-16 units, so the round trip
        // also covers surrogate pairs.
        Assert.Equal("Join me 🏰", DesktopPhoneClass.DecodeText((byte[]?)copy.Args[0]));
        Assert.Equal("Join me 🏰", Clipboard.Text);

        Run("PlatformUtilies.shareContent('', 'Code 4711')");
        var share = Assert.Single(DesktopBridge.Calls, c => c.Member == "shareContent");
        // An empty first argument goes to the bridge as null, not as an empty array, and the text
        // is still sent and copied.
        Assert.Null(share.Args[0]);
        Assert.Equal("Code 4711", DesktopPhoneClass.DecodeText((byte[]?)share.Args[1]));
        Assert.Equal("Code 4711", Clipboard.Text);
    }

    [Fact]
    public void ReplayEntriesDoNothingWithoutACallbackAndStopForgetsIt()
    {
        var heard = new List<string>();
        // No callback is set at this point, so the call must pass without an exception and the
        // state is lost.
        PlatformUtilies.NotifyReplayState("idle");
        PlatformUtilies.ReplayCallback = heard.Add;
        PlatformUtilies.ReplayObject = new GameObject(PlatformUtilies.ReplayObjectName);
        new GameObject("replay").AddComponent<GameReplayBehavior>().ReplayStateCallback("recording");

        Run("PlatformUtilies.StopBroadcast()");
        PlatformUtilies.NotifyReplayState("after");
        Frames(1);

        // "idle" came before the callback was set and "after" came once StopBroadcast had dropped
        // it, which leaves "recording", forwarded by the component.
        Assert.Equal(["recording"], heard);
        // Stopping also destroys the replay object; the frame run above lets that take effect
        // before the lookup.
        Assert.Null(GameObject.Find(PlatformUtilies.ReplayObjectName));
        Run("add(tostring(PlatformUtilies.IsSupportRecord()))");
        Assert.Equal("false;", Log());
    }
}
