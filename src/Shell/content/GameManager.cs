namespace BrackenFold;

/// <summary>The content manager, registered as "GameManager"; its behaviour comes with the content work.</summary>
public class GameManager : Manager
{
}
