namespace BrackenFold;

/// <summary>The script environment manager, registered as "JSManager"; its behaviour comes with the script host.</summary>
public class JSManager : Manager
{
}
