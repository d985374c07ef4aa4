namespace BrackenFold;

/// <summary>One queued download of the update: the manifest entry's path and its listed digest.</summary>
public record struct ResourceItemInfo(string Path, string Md5);
