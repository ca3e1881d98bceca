namespace Host.Ui;

/// <summary>The player's details that the support page and chat are opened with (the sign-on layer knows them).</summary>
public interface ISupportDetails
{
    /// <summary>Address of the support page, ending where the query starts.</summary>
    string FeedUrl { get; }

    string UserId { get; }

    string DeviceId { get; }

    int ServerId { get; }

    string ChannelName { get; }

    /// <summary>The client's version.</summary>
    string Version { get; }
}
