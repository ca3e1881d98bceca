using Engine;
using Engine.Platform;
using Host.Boot.Bridge;
using Host.Services.Notifications;
using Host.Services.Payments;
using Host.Services.Platform;
using Host.Services.Social;
using Host.Services.Tracking;

namespace Host.Services.Tests;

public sealed class StandInSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so this reset and the one in Dispose surround
    /// every theory row and keep static engine state from passing between rows.
    /// </summary>
    public StandInSettingsTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    // A run rehearses a refused or silent answer from its settings; the bridge reads them when installed.
    [Theory]
    [InlineData("Pay", "5", "pay=5")]
    [InlineData("Pay", "-3", "pay=-3")]
    [InlineData("Pay", "silent", "pay=1 silent")]
    [InlineData("Pay", "ok", "")]
    [InlineData("SignIn", "cancel", "signin=Cancel")]
    [InlineData("Share", "error", "share=Error")]
    [InlineData("GameServicesSignIn", "0", "gs=0")]
    [InlineData("GameServicesSignIn", "silent", "gs=1 silent")]
    [InlineData("GameServicesSupported", "0", "gs unsupported")]
    [InlineData("PushErrorCode", "3", "push=3")]
    [InlineData("TrackingFails", "1", "tracking fails")]
    [InlineData("ImagePath", "/tmp/me.png", "image=/tmp/me.png")]
    [InlineData("DeepLink", "https://game/x", "link=https://game/x")]
    public void SettingsConfigureTheStandIns(string name, string value, string expected)
    {
        Settings.SetString(StandInSettings.Prefix + name, value);

        DesktopBridge.Install();

        Assert.Equal(expected, Describe());
    }

    [Fact]
    public void ANumberStoredAsANumberReadsAndAnOddValueKeepsTheDefault()
    {
        // Pay is stored as an integer here and as text in the theory above; both forms have to end
        // up in PayResult.
        Settings.SetInt(StandInSettings.Prefix + "Pay", 7);
        // "maybe" is no known answer, so SignIn must stay at Success, and a warning must name the
        // full settings key.
        Settings.SetString(StandInSettings.Prefix + "SignIn", "maybe");
        using var log = new LogCapture();

        DesktopBridge.Install();

        Assert.Equal(7, StoreStandIn.Current.PayResult);
        Assert.Equal(KitAnswer.Success, SocialStandIn.Current.SignIn);
        Assert.Contains(log.Warnings, w => w.Contains("cfg.StandIn.SignIn", StringComparison.Ordinal));
    }

    // What differs from the defaults.
    private static string Describe()
    {
        var parts = new List<string>();
        var store = StoreStandIn.Current;
        // Silent is tested apart from the result code, so "silent" gives "pay=1 silent", while
        // "ok" adds nothing and leaves the whole text empty.
        if (store.PayResult != ChannelErrors.SUCCESS || store.Silent)
        {
            parts.Add("pay=" + store.PayResult + (store.Silent ? " silent" : ""));
        }
        var social = SocialStandIn.Current;
        if (social.SignIn != KitAnswer.Success)
        {
            parts.Add("signin=" + social.SignIn);
        }
        if (social.Share != KitAnswer.Success)
        {
            parts.Add("share=" + social.Share);
        }
        if (social.GameServicesErr != SocialNetworkConnector.ErrSuccess || social.GameServicesSilent)
        {
            parts.Add("gs=" + social.GameServicesErr + (social.GameServicesSilent ? " silent" : ""));
        }
        if (!social.GameServicesSupported)
        {
            parts.Add("gs unsupported");
        }
        if (social.AppLinkUrl.Length > 0)
        {
            parts.Add("link=" + social.AppLinkUrl);
        }
        if (PushStandIn.Current.ErrorCode != 0)
        {
            parts.Add("push=" + PushStandIn.Current.ErrorCode);
        }
        if (TrackingStandIn.Current.Fails)
        {
            parts.Add("tracking fails");
        }
        if (UtilityStandIn.Current.ImagePath.Length > 0)
        {
            parts.Add("image=" + UtilityStandIn.Current.ImagePath);
        }
        return string.Join(' ', parts);
    }
}
