namespace BrackenFold;

/// <summary>Why a path cannot stand in files.txt; see <see cref="ManifestReader.PathProblem"/>.</summary>
public enum ManifestPathProblem
{
    /// <summary>The path is fine.</summary>
    None,

    /// <summary>It holds a "|", a backslash, a colon or a control character (a line break, for example).</summary>
    ForbiddenCharacter,

    /// <summary>It has a ".." segment, or resolves outside the data folder.</summary>
    LeavesFolder,

    /// <summary>It is longer than <see cref="ManifestReader.MaxPathLength"/> characters, or a name in it longer than <see cref="ManifestReader.MaxNameBytes"/> bytes.</summary>
    TooLong,
}
