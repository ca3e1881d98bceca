namespace DevServer.Game;

/// <summary>What the local game server answers to each client frame.</summary>
public enum EchoMode
{
    /// <summary>Nothing; frames are only recorded.</summary>
    None = 0,

    /// <summary>The same payload back in a plain frame (flag 0).</summary>
    Plain = 1,

    /// <summary>The same payload back, gzip-compressed (flag 1).</summary>
    Gzip = 2,
}
