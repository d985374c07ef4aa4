/*
 * Checks how ResourceManager finds, remembers and reloads archives, using real archives published
 * into a temporary folder. The constructor publishes them and starts a headless session on the
 * result, and xunit repeats that for each test, so tests may damage the files freely. Most tests
 * call OnInit themselves; the refresh test lets an engine frame do it. Deleting a file after a
 * load is the usual proof of caching: a later load can then succeed only from memory.
 */
using BrackenFold.Publisher;
using Vesta;
using Vesta.Archives;

namespace BrackenFold.Content.Tests;

/// <summary>
/// The engine, player settings and facade behind a session are process-wide, and xunit runs tests
/// of one collection one after another, so two sessions cannot overlap.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ResourceManagerTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly ShellSession session;

    /// <summary>A data folder (player kind "other": the data folder is the data path) with hero → ui, base and ui → base.</summary>
    public ResourceManagerTests()
    {
        ContentPublisher.Publish(PublisherTests.WriteSource(temp), temp.Combine("out"), PublisherTests.Settings);
        session = ShellSession.Start(PlayerKind.Other, DataPath, temp.Combine("packaged"), temp.Combine("stored.json"), null, ShellSession.Settings("127.0.0.1:1"));
    }

    private string DataPath => temp.Combine("out", "Android");

    private ResourceManager Manager => session.Resources;

    /// <summary>
    /// Matches the manager's error text exactly; if the message is reworded there, this count stays
    /// 0.
    /// </summary>
    private int ManifestErrors => session.LogLines.Count(l => l.Type == LogType.Error && l.Text == "Manifest没有正常加载,无法读取依赖包.");

    public void Dispose()
    {
        // The session goes first, so the engine is shut down before the folder it works in is
        // deleted.
        session.Dispose();
        temp.Dispose();
    }

    [Fact]
    public void NamesGetTheExtensionOnlyWhenMissingAndAreOtherwiseExact()
    {
        Manager.OnInit();

        var ui = Manager.LoadArchive("ui");

        Assert.NotNull(ui);
        Assert.Same(ui, Manager.LoadArchive("ui.vesta3d"));
        // The extension check is case-sensitive: "UI.VESTA3D" does not end in ".vesta3d", so it
        // gets the extension a second time.
        var missing = Assert.Throws<FileNotFoundException>(() => Manager.LoadArchive("UI.VESTA3D"));
        Assert.EndsWith("UI.VESTA3D.vesta3d", missing.FileName);
        // "UI" becomes "UI.vesta3d". It fails although "ui" is already loaded, so the lookup among
        // loaded archives must respect case too.
        Assert.Throws<FileNotFoundException>(() => Manager.LoadArchive("UI"));
    }

    [Fact]
    public void RefreshReadsAgainOnlyTheArchivesWhoseFilesChanged()
    {
        // The first frame lets the content manager hand over: it runs the archive manager's OnInit.
        Engine.Step();
        var ui = Manager.LoadArchive("ui")!;
        var hero = Manager.LoadArchive("hero")!;
        var heroFile = Path.Combine(DataPath, "hero.vesta3d");
        var bytes = File.ReadAllBytes(heroFile);
        // The bytes stay the same, so only the file's time stamp can tell Refresh about a change.
        // The extra second makes the stamp differ even if the rewrite falls within the file
        // system's time resolution.
        File.WriteAllBytes(heroFile, bytes);
        File.SetLastWriteTimeUtc(heroFile, File.GetLastWriteTimeUtc(heroFile).AddSeconds(1));

        Manager.Refresh();
        // Destroying takes effect at the end of the frame.
        Engine.Step();

        // hero depends on ui, yet reloading hero must leave the unchanged ui object in place.
        Assert.Same(ui, Manager.LoadArchive("ui"));
        var heroAgain = Manager.LoadArchive("hero");
        Assert.NotNull(heroAgain);
        Assert.NotSame(hero, heroAgain);
        Assert.True(hero.IsDestroyed);
        // Zero errors shows that the manifest was still available when hero was loaded again.
        Assert.Equal(0, ManifestErrors);
    }

    [Fact]
    public void LoadResourceLowerCasesOnlyTheArchiveName()
    {
        Manager.OnInit();

        var icon = Manager.LoadResource("UI", "Icon");

        Assert.IsType<TextureAsset>(icon);
        Assert.Same(icon, Manager.LoadArchive("ui")!.LoadAsset<TextureAsset>("Icon"));
        // The asset name keeps its case, so "icon" does not find "Icon". The type counts as well:
        // asking for the texture as audio gives null, not an exception.
        Assert.Null(Manager.LoadResource("UI", "icon"));
        Assert.Null(Manager.LoadAsset<AudioAsset>("ui", "Icon"));
    }

    [Fact]
    public void DependenciesLoadFirstInManifestOrderAndStayWhenALaterOneFails()
    {
        Manager.OnInit();
        // hero needs base, then ui: with ui missing, base is loaded and kept, hero's own file is not read.
        var uiFile = Path.Combine(DataPath, "ui.vesta3d");
        var uiBytes = File.ReadAllBytes(uiFile);
        File.Delete(uiFile);

        var failure = Assert.Throws<FileNotFoundException>(() => Manager.LoadArchive("hero"));

        Assert.EndsWith("ui.vesta3d", failure.FileName);
        // With its file gone, base can only come from memory, which proves that the failed load of
        // hero kept it.
        File.Delete(Path.Combine(DataPath, "base.vesta3d"));
        Assert.NotNull(Manager.LoadArchive("base"));
        File.WriteAllBytes(uiFile, uiBytes);
        // ui is back, so this load gets as far as hero's own file. Null shows that the file is
        // read only now: had the first attempt read it, the good archive would be returned.
        File.WriteAllText(Path.Combine(DataPath, "hero.vesta3d"), "not an archive");
        Assert.Null(Manager.LoadArchive("hero"));
        Assert.NotNull(Manager.LoadArchive("ui"));
    }

    [Fact]
    public void EachArchiveIsReadOnceEvenWhenSeveralNeedIt()
    {
        Manager.OnInit();
        var hero = Manager.LoadArchive("hero");
        foreach (var name in new[] { "hero", "ui", "base" })
        {
            // From here on a second read of any of the three files would fail, so the loads below
            // must be answered from memory.
            File.Delete(Path.Combine(DataPath, name + ".vesta3d"));
        }

        Assert.Same(hero, Manager.LoadArchive("hero"));
        Assert.NotNull(Manager.LoadArchive("ui"));
        Assert.NotNull(Manager.LoadArchive("base"));
    }

    [Fact]
    public void DependencyCycleLoadsEveryArchiveOnceAndEnds()
    {
        // a needs b and b needs a: a walk that did not remember the names already started would
        // never end.
        var manifest = new ArchiveManifest(new Dictionary<string, IReadOnlyList<string>>
        {
            ["a.vesta3d"] = ["b.vesta3d"],
            ["b.vesta3d"] = ["a.vesta3d"],
        });
        // The manifest lies in the file named after the platform folder. It must be replaced
        // before OnInit, which reads it.
        File.WriteAllBytes(Path.Combine(DataPath, "Android"), new ArchiveWriter().AddManifest(manifest).ToArray());
        File.WriteAllBytes(Path.Combine(DataPath, "a.vesta3d"), new ArchiveWriter().AddBytes("x", [1]).ToArray());
        File.WriteAllBytes(Path.Combine(DataPath, "b.vesta3d"), new ArchiveWriter().AddBytes("y", [2]).ToArray());
        Manager.OnInit();

        var a = Manager.LoadArchive("a");

        Assert.NotNull(a);
        // b was never asked for by name, so loading it without its file proves that it came in as
        // a's dependency.
        File.Delete(Path.Combine(DataPath, "b.vesta3d"));
        Assert.NotNull(Manager.LoadArchive("b"));
        Assert.Same(a, Manager.LoadArchive("a"));
    }

    [Fact]
    public void WithoutManifestEachNewArchiveLogsTheErrorOnceAndStillLoads()
    {
        // A missing manifest does not make OnInit fail; the error comes with each archive that is
        // newly loaded.
        File.Delete(Path.Combine(DataPath, "Android"));
        Manager.OnInit();

        Assert.NotNull(Manager.LoadArchive("ui"));
        Assert.NotNull(Manager.LoadArchive("ui"));
        Assert.Equal(1, ManifestErrors);
        // The first ui load logs one error and the repeat none. base adds the second: without a
        // manifest, ui could not bring it in as a dependency, so it is still new here.
        Assert.NotNull(Manager.LoadArchive("base"));
        Assert.Equal(2, ManifestErrors);
    }

    [Fact]
    public void FileThatIsNoArchiveYieldsNullEveryTimeAndIsReadOnce()
    {
        Manager.OnInit();
        var file = Path.Combine(DataPath, "junk.vesta3d");
        File.WriteAllText(file, "junk");

        Assert.Null(Manager.LoadArchive("junk"));
        File.Delete(file);
        // The null result is remembered too; a second read would throw FileNotFoundException now
        // that the file is gone.
        Assert.Null(Manager.LoadArchive("junk"));
        // LoadResource needs an archive to look in, so it turns the remembered null into an
        // exception.
        Assert.Throws<InvalidDataException>(() => Manager.LoadResource("junk", "x"));
    }

    [Fact]
    public void LoadsBeforeOnInitAndAnUnloadableManifestFail()
    {
        // No frame may run before these calls, because the first Engine.Step leads to OnInit.
        Assert.Throws<InvalidOperationException>(() => Manager.LoadArchive("ui"));
        Assert.Throws<InvalidOperationException>(() => Manager.LoadResource("ui", "Icon"));

        // An unreadable manifest stops OnInit itself, whereas a missing one is only logged at
        // later loads.
        File.WriteAllText(Path.Combine(DataPath, "Android"), "broken");
        Assert.Throws<InvalidDataException>(() => Manager.OnInit());
    }

    [Fact]
    public void OnInitAgainStartsAnEmptyMap()
    {
        Manager.OnInit();
        var first = Manager.LoadArchive("base");

        Manager.OnInit();

        // The second OnInit forgets base, so it is read into a new object.
        Assert.NotSame(first, Manager.LoadArchive("base"));
    }

    [Fact]
    public void LoadResourceAsyncDoesNothing()
    {
        Manager.OnInit();
        var called = false;

        Manager.LoadResourceAsync("ui", "Icon", () => called = true);
        // Three frames give a delayed callback the chance to run before the check.
        for (var i = 0; i < 3; i++)
        {
            Engine.Step();
        }

        Assert.False(called);
    }
}
