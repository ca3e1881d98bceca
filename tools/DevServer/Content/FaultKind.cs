namespace DevServer.Content;

/// <summary>What a content or image server does wrong with a matching request.</summary>
public enum FaultKind
{
    /// <summary>Answers 404 Not Found.</summary>
    NotFound,

    /// <summary>Sends the head and half the body, then nothing more.</summary>
    Stall,

    /// <summary>Announces the whole body, sends half and closes the connection.</summary>
    DropMidBody,

    /// <summary>Sends the body in small pieces with pauses between them.</summary>
    SlowBody,

    /// <summary>Sends other bytes than the file's: the fault's replacement, or the file with flipped bytes.</summary>
    WrongBytes,
}
