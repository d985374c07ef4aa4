namespace BrackenFold;

/// <summary>Base of the long-lived manager components on the shared "GameManager" object; its hooks do nothing.</summary>
public class Manager : BaseView
{
}
