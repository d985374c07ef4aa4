namespace Vesta;

/// <summary>Which player runs the app.</summary>
public enum PlayerKind
{
    /// <summary>The Windows editor.</summary>
    WindowsEditor,

    /// <summary>A Windows player build.</summary>
    WindowsPlayer,

    /// <summary>An iOS player.</summary>
    IPhonePlayer,

    /// <summary>An Android player.</summary>
    Android,

    /// <summary>Any other player, such as the desktop player on Linux.</summary>
    Other,
}
