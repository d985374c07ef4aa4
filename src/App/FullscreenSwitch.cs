using Vesta;
using Vesta.Rendering;

namespace BrackenFold.App;

/// <summary>
/// F11 or Alt+Enter switches between the window and the full screen. The choice, however it was
/// made, is kept in the stored settings and applied again at the next start.
/// </summary>
public sealed class FullscreenSwitch : Behaviour
{
    /// <summary>The stored-settings key: 1 for the full screen, 0 for the window.</summary>
    public const string SettingKey = "Fullscreen";

    /// <inheritdoc />
    protected override void OnCreate()
    {
        SceneObject.KeepAcrossScenes();
        Player.Fullscreen = StoredSettings.GetInt(SettingKey, 0) == 1;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        bool alt = Controls.IsKeyDown(Key.LeftAlt) || Controls.IsKeyDown(Key.RightAlt);
        if (Controls.IsKeyPressed(Key.F11) || alt && Controls.IsKeyPressed(Key.Enter))
        {
            Player.Fullscreen = !Player.Fullscreen;
        }
        int now = Player.Fullscreen ? 1 : 0;
        if (StoredSettings.GetInt(SettingKey, 0) != now)
        {
            StoredSettings.SetInt(SettingKey, now);
        }
    }
}
