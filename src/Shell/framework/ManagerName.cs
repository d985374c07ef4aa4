namespace BrackenFold;

/// <summary>The names under which managers are registered with the facade.</summary>
public class ManagerName
{
    /// <summary>The script environment manager.</summary>
    public const string JS = "JSManager";

    /// <summary>The content manager.</summary>
    public const string Game = "GameManager";

    /// <summary>Reserved for a timer manager that scripts may register; note the missing "r".</summary>
    public const string Timer = "TimeManager";

    /// <summary>Reserved; the shell registers no manager under it.</summary>
    public const string Network = "NetworkManager";

    /// <summary>The asset archive manager.</summary>
    public const string Resource = "ResourceManager";
}
