/*
 * Each schedule sits in both a shared list and its owner's own list, and Add enters it in both.
 * RunDue walks the shared list against unscaled time, reports a call that throws and goes on, then
 * sweeps out cancelled schedules and those of destroyed owners.
 */
namespace Vesta;

/// <summary>Runs the repeating invocations by method name, at most once per schedule per frame.</summary>
internal static class Scheduler
{
    static readonly List<ScheduledCall> calls = new();

    internal static void Add(Behaviour owner, string methodName, Action call, float delay, float period)
    {
        var scheduled = new ScheduledCall
        {
            Owner = owner,
            MethodName = methodName,
            Call = call,
            NextTime = Time.UnscaledTime + Math.Max(0f, delay),
            Period = period,
        };
        (owner.schedules ??= new List<ScheduledCall>()).Add(scheduled);
        calls.Add(scheduled);
    }

    internal static void RunDue()
    {
        // Schedules added by a call land past this count, so they wait for the next run.
        int count = calls.Count;
        if (count == 0)
            return;
        double now = Time.UnscaledTime;
        bool anyGone = false;
        for (int i = 0; i < count; i++)
        {
            var s = calls[i];
            if (s.Cancelled || s.Owner.isDestroyed)
            {
                anyGone = true;
                continue;
            }
            if (now < s.NextTime)
                continue;
            if (s.Period == 0f)
            {
                // Period 0 means a single call, retired before it runs so that a throw cannot
                // repeat it.
                s.Cancelled = true;
                s.Owner.schedules?.Remove(s);
                anyGone = true;
            }
            else
            {
                // Steps from the due time, not from now, so lateness does not accumulate: due 1.0,
                // period 0.5, run at 2.2 gives 1.5, due again next run.
                s.NextTime += s.Period;
            }
            try
            {
                s.Call();
            }
            catch (Exception e)
            {
                Engine.ReportHookFailure(e, $"{s.Owner.GetType().Name}.{s.MethodName} (scheduled) on \"{s.Owner.sceneObject?.Name}\"");
            }
        }
        // Removal waits until the walk ends, because it shifts indexes.
        if (anyGone)
            calls.RemoveAll(s => s.Cancelled || s.Owner.isDestroyed);
    }

    internal static void Clear() => calls.Clear();
}
