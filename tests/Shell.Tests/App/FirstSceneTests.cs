/*
 * Builds the first scene inside a shell session and checks it from two sides: the objects and
 * components found by name, and the draw commands the backend recorded. A step has to follow the
 * load before the drawing can be examined, and another has to follow a change to the fill.
 */
using BrackenFold;
using BrackenFold.App;
using BrackenFold.Tests.Support;
using Vesta;
using Vesta.Rendering;
using Vesta.Ui;

namespace BrackenFold.Tests.App;

/// <summary>
/// Test classes in one xUnit collection don't run in parallel with each other, which matters
/// because scenes, log and settings are reached through statics.
/// </summary>
[Collection(EngineCollection.Name)]
public class FirstSceneTests
{
    [Fact]
    public void The_first_scene_holds_the_entry_the_loading_bar_with_its_labels_and_the_console_object()
    {
        using var session = new ShellSession(FreePort.Unused());

        Scenes.Load(FirstScene.Build);
        session.Step();

        Assert.NotNull(SceneObject.Find("Main")?.GetComponent<Main>());
        Assert.NotNull(SceneObject.Find("GuiConsole"));
        SceneObject loading = SceneObject.Find("LoadingView")!;
        UiImage fill = loading.FindChild("ProcessBar/Process")!.GetComponent<UiImage>()!;
        UiLabel counter = loading.FindChild("ProcessBar/Text")!.GetComponent<UiLabel>()!;
        UiLabel description = loading.FindChild("ProcessBar/Desc")!.GetComponent<UiLabel>()!;
        Assert.Equal(0f, fill.FillAmount);

        // Drawn: the bar's track on screen, and both lines of text.
        PixelRect track = loading.FindChild("ProcessBar")!.GetComponent<UiRect>()!.ScreenRect;
        Assert.Contains(session.Backend.Frames, c => c.Kind == DrawKind.FillRect && c.Rect == track);
        Assert.Contains(session.Backend.Frames, c => c.Kind == DrawKind.Text && c.Text == counter.Text);
        Assert.Contains(session.Backend.Frames, c => c.Kind == DrawKind.Text && c.Text == description.Text);
        // The whole track must lie in the lower half of a 1280 by 720 screen.
        Assert.True(track.X > 0 && track.Right < 1280 && track.Y > 360 && track.Bottom < 720);

        // A filled bar draws its fill over the track.
        fill.FillAmount = 0.5f;
        session.Step();
        // Only the width shrinks: a track 400 wide at fill 0.5 needs a rectangle 200 wide with the
        // same left, top and height.
        Assert.Contains(session.Backend.Frames, c => c.Kind == DrawKind.FillRect && c.Rect == track with { Width = track.Width / 2 });
    }
}
