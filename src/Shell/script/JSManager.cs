namespace BrackenFold;

/// <summary>The script environment manager, registered as "JSManager"; its behaviour comes with the script host.</summary>
public class JSManager : Manager
{
    /// <summary>Starts the script environment once the content is in place; the script host fills it in.</summary>
    public void OnInit()
    {
    }
}
