using Vesta;

namespace BrackenFold.App;

/// <summary>Logs every message the controller routes as "message &lt;name&gt; &lt;body text form or null&gt;".</summary>
public static class MessageLog
{
    /// <summary>Starts logging the controller's routing.</summary>
    public static void Attach(Controller controller)
    {
        controller.MessageRouted += message =>
            Log.Info("message " + message.Name + " " + (message.Body?.ToString() ?? "null"));
    }
}
