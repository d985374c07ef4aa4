namespace Vesta;

/// <summary>Special values of <see cref="Player.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims or sleeps while the app runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The device's own setting decides.</summary>
    public const int SystemSetting = -2;
}
