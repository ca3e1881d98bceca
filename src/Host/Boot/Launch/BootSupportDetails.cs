/*
 * Answers the support page by reading BaseDefine and GameConfig anew on each property access, so
 * the one shared instance keeps no copies and can be handed out before sign-on values exist.
 */
using Host.Ui;

namespace Host.Boot.Launch;

/// <summary>The player's details for the support page, from the sign-on state.</summary>
public sealed class BootSupportDetails : ISupportDetails
{
    public static readonly BootSupportDetails Instance = new();

    private BootSupportDetails()
    {
    }

    public string FeedUrl => BaseDefine.GetFeedUrl();

    public string UserId => BaseDefine.GetUserId();

    public string DeviceId => BaseDefine.GetDeviceId();

    public int ServerId => BaseDefine.ServerId;

    public string ChannelName => BaseDefine.GetChannelName();

    public string Version => GameConfig.Version;
}
