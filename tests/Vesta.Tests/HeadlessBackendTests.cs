/*
 * Checks the headless backend the other tests rely on: the timing of simulated input and the
 * recording of draw commands. Both tests work from inside a frame, through a component's hook, and
 * compare what was seen or recorded afterwards.
 */
using System.Numerics;
using Vesta.Rendering;

namespace Vesta.Tests;

public class HeadlessBackendTests : EngineTest
{
    [Fact]
    public void Input_set_between_frames_is_seen_from_the_next_frame_with_press_and_release_edges()
    {
        var seen = new List<string>();
        var probe = new SceneObject("Probe").AddComponent<Recorder>();
        // Each frame gives one string: mouse pressed, down and released, then key pressed and
        // down, then the wheel and the typed text.
        probe.OnFrameAction = _ => seen.Add(
            $"{Flag(Backend.IsMouseButtonPressed(MouseButton.Left))}{Flag(Backend.IsMouseButtonDown(MouseButton.Left))}{Flag(Backend.IsMouseButtonReleased(MouseButton.Left))}" +
            $" {Flag(Backend.IsKeyPressed(Key.Grave))}{Flag(Backend.IsKeyDown(Key.Grave))} {Backend.MouseWheel} '{Backend.TypedText}'");

        Backend.PressMouse(MouseButton.Left);
        Backend.PressKey(Key.Grave);
        Backend.ScrollWheel(2);
        Backend.Type("你a");
        Frames(2);
        Backend.ReleaseMouse(MouseButton.Left);
        Backend.ReleaseKey(Key.Grave);
        Frames(2);

        // Press edges, wheel and text last one frame, while down lasts until the release; the
        // release edge shows in the third frame only, and the fourth is quiet.
        Assert.Equal(["XX- XX 2 '你a'", "-X- -X 0 ''", "--X -- 0 ''", "--- -- 0 ''"], seen);
    }

    static string Flag(bool on) => on ? "X" : "-";

    [Fact]
    public void Nested_clips_intersect_and_every_command_carries_the_clip_in_force()
    {
        var gui = new SceneObject("Gui").AddComponent<ClipDrawer>();
        Frames(1);

        var commands = Backend.Frames;
        Assert.Equal([DrawKind.PushClip, DrawKind.PushClip, DrawKind.FillRect, DrawKind.PopClip, DrawKind.Text, DrawKind.PopClip, DrawKind.RectOutline], commands.Select(c => c.Kind));
        // The second clip asked for 50 to 250 but is recorded already cut to the first, which ends
        // at 100, leaving 50 by 50.
        Assert.Equal(new PixelRect(50, 50, 50, 50), commands[1].Rect);
        Assert.Equal(new PixelRect(50, 50, 50, 50), commands[2].Clip);
        // After one pop the outer clip applies again, and after the second there is none.
        Assert.Equal(new PixelRect(0, 0, 100, 100), commands[4].Clip);
        Assert.Null(commands[6].Clip);
        Assert.Equal(2f, commands[6].Thickness);
    }

    sealed class ClipDrawer : Behaviour
    {
        protected internal override void OnGui()
        {
            var b = Engine.Backend;
            b.PushClip(new PixelRect(0, 0, 100, 100));
            b.PushClip(new PixelRect(50, 50, 200, 200));
            b.FillRect(new PixelRect(0, 0, 300, 300), Color.White);
            b.PopClip();
            b.DrawText("in", Vector2.Zero, 12, Color.White);
            b.PopClip();
            b.DrawRectOutline(new PixelRect(1, 1, 10, 10), 2, Color.Black);
        }
    }
}
