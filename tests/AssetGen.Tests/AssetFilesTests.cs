/*
 * Checks one fresh run of the generator, shared through the GeneratedAssets fixture, against the
 * committed archives and against the file formats. Pictures are decoded with PngReader and
 * compared with the canvases they were encoded from, while sounds are read field by field at the
 * fixed offsets of a WAV header.
 */
using System.Buffers.Binary;
using System.Text.Json;
using BrackenFold.AssetGen.Encoding;

namespace BrackenFold.AssetGen.Tests;

public sealed class AssetFilesTests(GeneratedAssets assets) : IClassFixture<GeneratedAssets>
{
    [Fact]
    public void CommittedArchivesAreExactlyWhatTheGeneratorMakes()
    {
        // The committed files come from a separate run; equal bytes mean the output is
        // reproducible and nobody changed the generator without regenerating.
        foreach (var (path, bytes) in assets.Files)
        {
            string committed = Path.Combine(assets.ArchivesFolder, path);
            Assert.True(File.Exists(committed), $"{path} is not committed");
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(committed)),
                $"{path} differs from a fresh run: regenerate with dotnet run --project tools/AssetGen -- content/archives");
        }
    }

    [Fact]
    public void ChecksumIsTheStandardPngCrc()
    {
        // The well-known CRC-32 check value for the ASCII digits 1 to 9. PngReader tests chunks
        // with the same Crc32, so its checks mean something only while this holds.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
    }

    [Theory]
    [InlineData("ui/button.png", 240, 64, true)]
    [InlineData("ui/button_pressed.png", 240, 64, true)]
    [InlineData("ui/panel.png", 480, 360, true)]
    [InlineData("ui/icon_heart.png", 64, 64, true)]
    [InlineData("ui/icon_star.png", 64, 64, true)]
    [InlineData("ui/logo.png", 256, 256, true)]
    [InlineData("game/background.png", 1280, 720, false)]
    [InlineData("game/basket.png", 160, 90, true)]
    [InlineData("game/leaf_maple.png", 64, 64, true)]
    [InlineData("game/leaf_oak.png", 64, 64, true)]
    [InlineData("game/leaf_birch.png", 64, 64, true)]
    [InlineData("game/leaf_golden.png", 64, 64, true)]
    public void PictureDecodesToThePaintedPixels(string path, int width, int height, bool sprite)
    {
        var (w, h, rgba) = PngReader.Read(assets.Files[path]);

        Assert.Equal((width, height), (w, h));
        // The canvas is the source the file was encoded from, so encoding must lose nothing, alpha
        // included.
        Assert.Equal(assets.Pictures[path].ToRgba8(), rgba);
        // Four bytes per pixel with alpha last, rows unpadded: at width 64, the alpha of (1, 1) is
        // at (64 + 1) * 4 + 3 = 263.
        byte Alpha(int x, int y) => rgba[(y * w + x) * 4 + 3];
        if (sprite)
        {
            // Two opposite corners must be fully clear, which shows that the sprite has no filled
            // background.
            Assert.Equal(0, Alpha(0, 0));
            Assert.Equal(0, Alpha(w - 1, h - 1));
            Assert.True(Alpha(w / 2, h / 2) > 0, "the middle of a sprite is painted");
        }
        else
        {
            Assert.All(Enumerable.Range(0, w * h), i => Assert.Equal(255, rgba[i * 4 + 3]));
        }
    }

    [Fact]
    public void PanelIsTranslucentInsideItsOpaqueBorder()
    {
        var (w, h, rgba) = PngReader.Read(assets.Files["ui/panel.png"]);
        // Both samples lie on the middle row: x = 240 of 480 for the inside, x = 5 for the border.
        byte middle = rgba[(h / 2 * w + w / 2) * 4 + 3];
        byte border = rgba[(h / 2 * w + 5) * 4 + 3];
        Assert.InRange(middle, 100, 240);
        Assert.True(border > middle, $"border alpha {border} should exceed the middle's {middle}");
    }

    [Theory]
    [InlineData("ui/click.wav")]
    [InlineData("game/catch.wav")]
    [InlineData("game/miss.wav")]
    [InlineData("game/bonus.wav")]
    [InlineData("game/gameover.wav")]
    public void SoundIsCleanMono16BitPcm(string path)
    {
        var file = assets.Files[path].AsSpan();

        Assert.Equal("RIFF"u8.ToArray(), file[..4].ToArray());
        // A RIFF size leaves out the 8 bytes of the marker and the size field itself.
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(file[4..]));
        Assert.Equal("WAVEfmt "u8.ToArray(), file[8..16].ToArray());
        // The PCM form of the format block has 16 bytes: format 1, one channel, 22050 samples a
        // second, then the bytes per second, 22050 * 2 = 44100, the 2 bytes of a sample frame, and
        // its 16 bits.
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(file[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(file[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(file[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(file[24..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(file[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(file[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(file[34..]));
        Assert.Equal("data"u8.ToArray(), file[36..40].ToArray());
        // The samples must fill everything after the 44 header bytes, so no further chunk may
        // follow them.
        Assert.Equal(file.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(file[40..]));

        var samples = new short[(file.Length - 44) / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file[(44 + i * 2)..]);
        }
        // Widened to int first, because Math.Abs throws on the short value -32768.
        int peak = samples.Max(s => Math.Abs((int)s));
        // The lower bound rules out a near-silent sound, the upper one keeps the peak below the
        // 16-bit limit of 32767.
        Assert.InRange(peak, 8000, 30000);
        // A sound that starts or stops away from zero clicks when played.
        Assert.All(samples[..3].Concat(samples[^3..]), s => Assert.InRange(s, -300, 300));
    }

    [Fact]
    public void GameArchiveDependsOnTheUiArchive()
    {
        var dependencies = JsonSerializer.Deserialize<string[]>(assets.Files["game/deps.json"]);
        Assert.NotNull(dependencies);
        Assert.Equal(["ui"], dependencies);
    }
}
