/*
 * Checks which frame limit NetworkProcessor takes from the settings: a positive value such as 4096
 * is used as it is, while a missing, zero or negative one gives the default. Each case gets its
 * own temporary storage folder.
 */
using Engine;
using Engine.Platform;
using Host.Net;

namespace Host.Net.Tests;

public class FrameCapSettingTests : IDisposable
{
    private readonly string storage = Path.Combine(Path.GetTempPath(), "gh-netcap-" + Guid.NewGuid().ToString("N"));

    public FrameCapSettingTests()
    {
        Application.SetStorageFolder(storage);
        Settings.Reopen();
    }

    public void Dispose()
    {
        Application.SetStorageFolder(null);
        // The settings are reopened away from the temporary folder before it is deleted.
        Settings.Reopen();
        try
        {
            Directory.Delete(storage, true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(null, RealTimeClient.DefaultMaxFrameLength)]
    [InlineData(4096, 4096)]
    [InlineData(0, RealTimeClient.DefaultMaxFrameLength)]
    [InlineData(-5, RealTimeClient.DefaultMaxFrameLength)]
    public void TheCapComesFromTheSettings(int? stored, int expected)
    {
        if (stored is { } v)
        {
            Settings.SetInt(NetworkProcessor.MaxFrameSettingKey, v);
        }
        Assert.Equal(expected, NetworkProcessor.ConfiguredMaxFrameLength());
    }
}
