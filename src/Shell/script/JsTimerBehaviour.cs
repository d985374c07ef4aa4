using Vesta;

namespace BrackenFold;

/// <summary>
/// A behaviour through which a script receives the timer manager's passes: give it to a
/// <see cref="TimerInfo"/> as the target, and every pass calls the script function in
/// <see cref="JsOnTimer"/>, if any.
/// </summary>
public class JsTimerBehaviour : Behaviour, ITimerBehaviour
{
    /// <summary>Called on every timer pass while the record is neither stopped nor deleted.</summary>
    public Action? JsOnTimer;

    /// <inheritdoc />
    public void TimerUpdate()
    {
        JsOnTimer?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        JsOnTimer = null;
    }
}
