using System.Numerics;
using Vesta;
using Vesta.Ui;

namespace BrackenFold.App;

/// <summary>Builds the first scene: the entry object carrying <see cref="Main"/>, the loading screen, the console's object and the fullscreen switch.</summary>
public static class FirstScene
{
    /// <summary>The width and height the first scene is laid out for.</summary>
    public static readonly (int Width, int Height) ScreenSize = (1280, 720);

    private static readonly Color Background = Color.FromBytes(0x16, 0x1d, 0x26);
    private static readonly Color BarTrack = Color.FromBytes(0x2a, 0x34, 0x42);
    private static readonly Color BarFill = Color.FromBytes(0x6a, 0xb0, 0x4c);
    private static readonly Color TextColor = Color.FromBytes(0xe8, 0xec, 0xf0);
    private static readonly Color TextOutline = Color.FromBytes(0x10, 0x16, 0x1d);

    /// <summary>Creates the scene's objects; <see cref="Main"/> starts the boot while it is attached.</summary>
    public static void Build()
    {
        BuildLoadingScreen();
        new SceneObject("GuiConsole").AddComponent<GUIConsole>();
        new SceneObject("FullscreenSwitch").AddComponent<FullscreenSwitch>();
        new SceneObject("Main").AddComponent<Main>();
    }

    private static void BuildLoadingScreen()
    {
        var loading = new SceneObject("LoadingView");
        loading.AddComponent<UiRect>().Stretch();
        loading.AddComponent<UiImage>().Color = Background;

        var bar = new SceneObject("ProcessBar", loading);
        UiRect barRect = bar.AddComponent<UiRect>();
        barRect.AnchorMin = barRect.AnchorMax = new Vector2(0.5f, 0.8f);
        barRect.Size = new Vector2(800f, 28f);
        bar.AddComponent<UiImage>().Color = BarTrack;

        var process = new SceneObject("Process", bar);
        process.AddComponent<UiRect>().Stretch();
        UiImage fill = process.AddComponent<UiImage>();
        fill.Color = BarFill;
        fill.FillAmount = 0f;

        var text = new SceneObject("Text", bar);
        text.AddComponent<UiRect>().Stretch();
        UiLabel counter = text.AddComponent<UiLabel>();
        counter.Text = "0/0";
        counter.FontSize = 20f;
        counter.Color = TextColor;
        // The counter sits on the bar's fill as well as on its track: an outline keeps it readable on both.
        counter.OutlineColor = TextOutline;
        counter.OutlineWidth = 2f;
        counter.Alignment = TextAlignment.MiddleCenter;

        // The description line sits just above the bar.
        var desc = new SceneObject("Desc", bar);
        UiRect descRect = desc.AddComponent<UiRect>();
        descRect.AnchorMin = new Vector2(0f, 0f);
        descRect.AnchorMax = new Vector2(1f, 0f);
        descRect.Pivot = new Vector2(0.5f, 1f);
        descRect.Size = new Vector2(0f, 36f);
        descRect.Offset = new Vector2(0f, -10f);
        UiLabel description = desc.AddComponent<UiLabel>();
        description.Text = Define.AppName + " " + Define.Version;
        description.FontSize = 24f;
        description.Color = TextColor;
        description.Alignment = TextAlignment.BottomCenter;
        description.ShrinkToFit = true;

        loading.AddComponent<LoadingView>();
        BootProblemView.AttachTo(loading, bar);
    }
}
