/*
 * Publishes the content source into temporary folders and checks what ContentBuild writes, when it
 * skips the work, and which source file a module name leads back to. The packaged and served
 * builds are compared through their files.txt manifests, whose lines hold a path and a digest
 * joined by "|". The overlay folder is what makes the served build differ from the packaged one.
 */
using BrackenFold.App;
using BrackenFold.Publisher;

namespace EndToEnd.Tests;

/// <summary>The start's content build: packaged and served builds of content/, skipped when current.</summary>
public class ContentBuildTests
{
    [Fact]
    public void The_served_build_differs_by_the_overlay_and_an_unchanged_source_is_not_published_again()
    {
        string folder = Directory.CreateTempSubdirectory("brackenfold-build-").FullName;
        try
        {
            var build = new ContentBuild(TestHome.ContentSource, new PublishSettings(TestHome.PassPhrase, Convert.FromHexString(TestHome.Iv)));
            string packaged = Path.Combine(folder, "packaged");
            string served = Path.Combine(folder, "served");

            // Both calls return true because the folders are new and something was published; a
            // repeat with nothing changed returns false further down.
            Assert.True(build.PublishPackaged(packaged));
            Assert.True(build.PublishServed(served));
            string[] packagedLines = File.ReadAllLines(Path.Combine(packaged, "Android", "files.txt"));
            string[] servedLines = File.ReadAllLines(Path.Combine(served, "Android", "files.txt"));

            // The same files, the engine's start-up modules among them; only the overlaid script differs.
            Assert.Equal(packagedLines.Select(l => l.Split('|')[0]), servedLines.Select(l => l.Split('|')[0]));
            Assert.Contains("/Script/vesta/require.js", packagedLines.Select(l => l.Split('|')[0]));
            // Except compares whole lines, so a file with the same path but another digest counts
            // as different. That leaves the overlaid news.js.
            Assert.Equal(["/Script/news.js"], servedLines.Except(packagedLines).Select(l => l.Split('|')[0]));

            // The unchanged write time proves that the skipped publish left the manifest alone,
            // which the false result alone would not show.
            DateTime written = File.GetLastWriteTimeUtc(Path.Combine(packaged, "Android", "files.txt"));
            Assert.False(build.PublishPackaged(packaged));
            Assert.False(build.PublishServed(served));
            Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(packaged, "Android", "files.txt")));

            // A build with other secrets is another build.
            var other = new ContentBuild(TestHome.ContentSource, new PublishSettings("another-phrase-1234", new byte[16]));
            // Source and target folder are the same as before, so the changed pass phrase and IV
            // are what makes this build run again.
            Assert.True(other.PublishPackaged(packaged));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_module_file_maps_back_to_the_source_file_each_build_takes_it_from()
    {
        var build = new ContentBuild(TestHome.ContentSource, new PublishSettings(TestHome.PassPhrase, Convert.FromHexString(TestHome.Iv)));
        string content = TestHome.ContentSource;
        string overlay = Path.Combine(content, ContentBuild.OverlayFolderName);

        Assert.Equal(Path.Combine(overlay, "scripts", "news.js"), build.SourceFileOf("news.js", served: true));
        Assert.Equal(Path.Combine(content, "scripts", "news.js"), build.SourceFileOf("news.js", served: false));
        Assert.Equal(Path.Combine(content, "scripts", "main.js"), build.SourceFileOf("main.js", served: true));
        // Start-up modules come from the engine's source tree beside the content folder, so
        // vesta/require.js does not resolve under content/scripts.
        Assert.Equal(Path.Combine(Path.GetDirectoryName(content)!, "src", "Vesta", "Scripting", "startup", "require.js"), build.SourceFileOf("vesta/require.js", served: true));
        Assert.Null(build.SourceFileOf("nowhere.js", served: true));
        // A name that climbs out of the scripts folder gives null, just as an unknown module does.
        Assert.Null(build.SourceFileOf("../settings/dev.json", served: false));

        Assert.Equal(["scripts/news.js"], build.OverlaidFiles());
        Assert.True(build.IsOverlaid(Path.Combine(content, "scripts", "news.js")));
        Assert.False(build.IsOverlaid(Path.Combine(content, "scripts", "main.js")));
        // IsOverlaid asks whether a base file is replaced by an overlay version, so the overlay's
        // own copy gives false.
        Assert.False(build.IsOverlaid(Path.Combine(overlay, "scripts", "news.js")));
    }
}
