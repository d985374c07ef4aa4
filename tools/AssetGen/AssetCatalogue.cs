using BrackenFold.AssetGen.Art;
using BrackenFold.AssetGen.Audio;
using BrackenFold.AssetGen.Drawing;
using BrackenFold.AssetGen.Encoding;

namespace BrackenFold.AssetGen;

/// <summary>Every file the generator makes, by archive folder and file name.</summary>
public static class AssetCatalogue
{
    /// <summary>The pictures, in the order the contact sheet shows them.</summary>
    public static IReadOnlyList<(string Path, Func<Canvas> Paint)> Pictures { get; } =
    [
        ("game/background.png", GameArt.Background),
        ("ui/logo.png", UiArt.Logo),
        ("ui/panel.png", UiArt.Panel),
        ("ui/button.png", UiArt.Button),
        ("ui/button_pressed.png", UiArt.ButtonPressed),
        ("game/basket.png", GameArt.Basket),
        ("ui/icon_heart.png", UiArt.Heart),
        ("ui/icon_star.png", UiArt.Star),
        ("game/leaf_maple.png", Leaves.Maple),
        ("game/leaf_oak.png", Leaves.Oak),
        ("game/leaf_birch.png", Leaves.Birch),
        ("game/leaf_golden.png", Leaves.Golden),
    ];

    /// <summary>The sounds.</summary>
    public static IReadOnlyList<(string Path, Func<float[]> Synthesize)> Sounds { get; } =
    [
        ("ui/click.wav", Audio.Sounds.Click),
        ("game/catch.wav", Audio.Sounds.Catch),
        ("game/miss.wav", Audio.Sounds.Miss),
        ("game/bonus.wav", Audio.Sounds.Bonus),
        ("game/gameover.wav", Audio.Sounds.GameOver),
    ];

    /// <summary>The archives' dependency lists: the "game" archive needs the "ui" archive.</summary>
    public static IReadOnlyList<(string Path, string Json)> Dependencies { get; } =
    [
        ("game/deps.json", "[\"ui\"]\n"),
    ];

    /// <summary>Paints every picture once (the contact sheet reuses them).</summary>
    public static IReadOnlyList<(string Path, Canvas Canvas)> PaintPictures() =>
        Pictures.AsParallel().AsOrdered().Select(p => (p.Path, p.Paint())).ToList();

    /// <summary>All files as (path relative to the archives folder, bytes), pictures given already painted.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Encode(IReadOnlyList<(string Path, Canvas Canvas)> pictures)
    {
        foreach (var (path, canvas) in pictures)
        {
            yield return (path, PngEncoder.Encode(canvas.Width, canvas.Height, canvas.ToRgba8()));
        }
        foreach (var (path, synthesize) in Sounds)
        {
            yield return (path, WavEncoder.Encode(synthesize()));
        }
        foreach (var (path, json) in Dependencies)
        {
            yield return (path, System.Text.Encoding.UTF8.GetBytes(json));
        }
    }
}
