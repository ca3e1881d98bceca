namespace DevServer.Images;

/// <summary>One multipart upload the image server received: its text fields and the file part.</summary>
public sealed record ImageUpload(string Uid, string LocalPath, string FileName, string ContentType, byte[] Data);
