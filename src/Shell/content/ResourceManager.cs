namespace BrackenFold;

/// <summary>The asset archive manager, registered as "ResourceManager"; its behaviour comes with the content work.</summary>
public class ResourceManager : Manager
{
}
