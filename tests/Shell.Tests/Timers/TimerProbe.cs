using Vesta;

namespace BrackenFold.Tests.Timers;

/// <summary>A timer receiver that writes its name into a shared journal and then runs the test's action.</summary>
public sealed class TimerProbe : Behaviour, ITimerBehaviour
{
    public List<string> Journal = new();
    public string Name = "";
    public Action? OnTimer;

    public void TimerUpdate()
    {
        Journal.Add(Name);
        OnTimer?.Invoke();
    }
}
