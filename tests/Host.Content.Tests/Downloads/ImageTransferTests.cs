/*
 * Drives picture uploads and downloads against a local ImageServer, with the engine loop stepped
 * by hand. Static ImageSyncTask requests land in the queue of the ImageDownloader component, which
 * works them off as frames pass. Successful transfers are reported through the CallScript hook,
 * recorded in calls, while failures show up just in the log. The remote folder holds what the
 * server offers, and the icon folder under Storage is the one local place pictures may be read
 * from or written to.
 */
using DevServer.Content;
using DevServer.Images;
using Engine;
using Engine.Diagnostics;
using Host.Content.Downloads;

namespace Host.Content.Tests.Downloads;

[Collection(EngineCollection.Name)]
public sealed class ImageTransferTests : DownloadFixture
{
    /// <summary>
    /// The upload tests store both arrays under the same file name, so the content type sent must
    /// follow from these bytes and not from the extension.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, 0x4A, 0x46, 0x49, 0x46];

    private readonly TempFolder remote = new();
    private readonly ImageServer server;
    private readonly ImageDownloader downloader;
    private readonly List<(string Function, object? Arg)> calls = [];

    public ImageTransferTests()
    {
        // The base constructor has already installed a fake transport; this puts the real one back
        // so requests reach the local server.
        WebClientTimer.Transport = EngineWebTransport.Instance;
        server = new ImageServer(remote.Root);
        DownloadServices.Current.DownloadHeaderImageUrl = () => server.DownloadUrl;
        DownloadServices.Current.UploadHeaderImageUrl = () => server.UploadUrl;
        DownloadServices.Current.CallScript = (f, a) => calls.Add((f, a));
        // The object must carry this name, because ImageSyncTask finds its downloader through it.
        downloader = new GameObject(ImageSyncTask.HostObject).AddComponent<ImageDownloader>();
        // Tests write pictures here directly, and File.WriteAllBytes does not create folders.
        Directory.CreateDirectory(Icons);
    }

    private string Icons => Storage + ImageDownloader.IconsFolder + "/";

    public override void Dispose()
    {
        // The server stops before the folder it serves is deleted.
        server.Dispose();
        base.Dispose();
        remote.Dispose();
    }

    /// <summary>
    /// Uploads get no server icon, whatever the caller passes.
    /// </summary>
    private static SyncJob Job(bool download, long uid, string? icon = "a.png") =>
        new() { download = download, uid = uid, serverIcon = download ? icon : null, localFilePath = "x" + uid };

    [Fact]
    public void Queue_puts_uploads_first_newest_first_and_drops_repeats()
    {
        downloader.SyncImageWithServer(Job(true, 1));
        downloader.SyncImageWithServer(Job(true, 2));
        downloader.SyncImageWithServer(Job(false, 3));
        downloader.SyncImageWithServer(Job(false, 4));
        // Dropped as a repeat: a download for uid 1 is already queued, even though the icon name
        // differs. The upload for uid 1 on the next line is kept, because the direction is part of
        // the comparison.
        downloader.SyncImageWithServer(Job(true, 1, "other.png"));
        downloader.SyncImageWithServer(Job(false, 1));
        downloader.SyncImageWithServer(null);
        // No frame has run, so the queue is still whole. Uploads stand in reverse order of arrival
        // (1, 4, 3), ahead of the downloads in their order of arrival (1, 2).
        Assert.Equal(["Upload:1::x1", "Upload:4::x4", "Upload:3::x3", "Download:1:a.png:x1", "Download:2:a.png:x2"], downloader.Jobs.Select(j => j.ToString()));
    }

    [Fact]
    public void Script_requests_with_empty_arguments_are_ignored_and_reach_Main_otherwise()
    {
        ImageSyncTask.DownloadImage(1, "", "p");
        ImageSyncTask.DownloadImage(1, "a", null);
        ImageSyncTask.UploadImage(1, "");
        Assert.Empty(downloader.Jobs);
        ImageSyncTask.DownloadImage(7, "a.png", "a.png");
        Assert.Equal("Download:7:a.png:a.png", Assert.Single(downloader.Jobs).ToString());
    }

    [Fact]
    public void Download_escapes_the_name_writes_through_a_temp_file_and_tells_the_scripts()
    {
        // Left unescaped, the # would start a URL fragment and the server would be asked for "my
        // icon".
        File.WriteAllBytes(remote.File("my icon#1.png"), Png);
        ImageSyncTask.DownloadImage(5, "my icon#1.png", Icons + "p5.png");
        Assert.True(Pump(() => calls.Count > 0));
        Assert.Equal(("ImageDownloaded", (object?)"my icon#1.png"), calls[0]);
        Assert.Equal(Png, File.ReadAllBytes(Icons + "p5.png"));
        Assert.False(File.Exists(Icons + "p5.png" + ImageDownloader.TempSuffix));
        Assert.Equal(["my icon#1.png"], server.Downloads);
    }

    [Fact]
    public void Failed_download_keeps_the_old_picture_and_stays_silent_to_the_scripts()
    {
        File.WriteAllBytes(Icons + "p5.png", Jpeg);
        using var log = new LogCapture();
        ImageSyncTask.DownloadImage(5, "missing.png", "p5.png");
        // The log line is the one sign that the transfer has ended, as scripts are not told about
        // failures.
        Assert.True(Pump(() => log.HasPrefix(LogLevel.Info, "download error ")));
        Assert.Empty(calls);
        Assert.Equal(Jpeg, File.ReadAllBytes(Icons + "p5.png"));
        Assert.False(File.Exists(Icons + "p5.png" + ImageDownloader.TempSuffix));
    }

    [Theory]
    [InlineData("../outside.png")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Paths_outside_the_icon_folder_are_refused(string path)
    {
        using var log = new LogCapture();
        Assert.Null(ImageDownloader.ResolveLocalPath(path));
        Assert.True(log.HasPrefix(LogLevel.Error, "Picture path outside the icon folder refused: "));
    }

    [Fact]
    public void Download_to_an_outside_path_sends_nothing()
    {
        File.WriteAllBytes(remote.File("a.png"), Png);
        // The target lies inside Storage but not inside the icon folder, so it is refused before a
        // request is made.
        ImageSyncTask.DownloadImage(5, "a.png", Storage + "manifest_");
        Frames(30);
        Assert.Empty(server.Downloads);
        Assert.False(File.Exists(Storage + "manifest_"));
    }

    [Theory]
    [InlineData(true, "fileUpload.png", "image/png")]
    [InlineData(false, "fileUpload.dat", "application/octet-stream")]
    public void Upload_sends_uid_file_name_and_typed_file(bool png, string fileName, string type)
    {
        var bytes = png ? Png : Jpeg;
        File.WriteAllBytes(Icons + "me.img", bytes);
        ImageSyncTask.UploadImage(42, Icons + "me.img");
        Assert.True(Pump(() => calls.Count > 0));
        // The uid arrives boxed as a long; a boxed int of 42 would not be equal.
        Assert.Equal(("ImageUpdated", (object?)42L), calls[0]);
        var up = Assert.Single(server.Uploads);
        Assert.Equal("42", up.Uid);
        Assert.Equal("me.img", up.LocalPath);
        Assert.Equal(fileName, up.FileName);
        Assert.Equal(type, up.ContentType);
        Assert.Equal(bytes, up.Data);
    }

    [Fact]
    public void Upload_from_outside_the_icon_folder_sends_nothing()
    {
        File.WriteAllBytes(Storage + "uvid-copy.bin", Png);
        ImageSyncTask.UploadImage(42, Storage + "uvid-copy.bin");
        Frames(30);
        // The pause gives worker threads real time to finish, and the frames after it deliver
        // whatever they queued. Without both, a late request could slip past the checks.
        Thread.Sleep(50);
        Frames(5);
        Assert.Empty(server.Uploads);
        Assert.Empty(calls);
    }

    [Fact]
    public void Upload_of_a_missing_file_neither_sends_nor_calls_back()
    {
        ImageSyncTask.UploadImage(42, Icons + "none.png");
        Frames(30);
        Thread.Sleep(50);
        Frames(5);
        Assert.Empty(server.Uploads);
        Assert.Empty(calls);
        // The failed job has also left the queue, so it cannot hold up later ones.
        Assert.Empty(downloader.Jobs);
    }

    [Fact]
    public void Stalled_upload_times_out_and_the_next_job_runs()
    {
        downloader.UploadTimeout = 0.3f;
        // Stalls the first upload just once. The download queued behind it can run only after the
        // upload has timed out.
        server.AddFault(new ContentFault("upload", FaultKind.Stall, Times: 1));
        File.WriteAllBytes(Icons + "me.png", Png);
        File.WriteAllBytes(remote.File("a.png"), Png);
        using var log = new LogCapture();
        ImageSyncTask.UploadImage(42, Icons + "me.png");
        ImageSyncTask.DownloadImage(5, "a.png", "a.png");
        Assert.True(Pump(() => calls.Count > 0));
        Assert.True(log.HasPrefix(LogLevel.Info, "upload error " + Icons + "me.png  error:"));
        // The single script call is the download's; the timed-out upload made none.
        Assert.Equal("ImageDownloaded", Assert.Single(calls).Function);
    }
}
