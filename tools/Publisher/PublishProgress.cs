namespace BrackenFold.Publisher;

/// <summary>One step of a publish: <paramref name="Done"/> of <paramref name="Total"/> outputs written, the last being <paramref name="Path"/>.</summary>
public readonly record struct PublishProgress(int Done, int Total, string Path);
