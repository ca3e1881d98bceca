namespace DevServer.Content;

/// <summary>One GET a content server received: the base it came through and the path below it.</summary>
public sealed record ContentRequest(int BaseIndex, string Path);
