/*
 * Runs the loader's content update as a frame task, from the catalog check to the download of the
 * label. RunUpdate starts the task on a Probe component and pumps frames until it is done. The
 * callbacks passed in Update write errors and success into one list, so a test sees both how often
 * and with what the task ended. For the failure cases, Break damages the served files on disk
 * before the run.
 */
using System.Collections;
using System.Security.Cryptography;
using Lumo.ContentBuild;
using Lumo.Engine.Media;
using Lumo.Engine.Scenes;
using Lumo.Engine.Tasks;

namespace Lumo.Module.Tests.services;

public sealed class UpdateTaskTests : IDisposable
{
    private readonly ContentScope _content = new();
    private readonly List<string> _events = [];
    private readonly List<float> _progress = [];

    public void Dispose()
    {
        _content.Dispose();
    }

    [Fact]
    public void A_first_update_checks_updates_and_downloads_the_catalog_then_sizes_and_downloads_the_label()
    {
        // On a first update nothing is present yet, so the size logged must be the sum of all
        // package files.
        long size = _content.Packages.Sum(p => new FileInfo(p).Length);

        RunUpdate();

        Assert.Equal(["succeed"], _events);
        Assert.Equal(["download size : " + size, "下载完成!"], _content.HostLog);
        // float.Epsilon is the smallest positive float, so a reported 0 fails, while 1 is allowed.
        Assert.All(_progress, p => Assert.InRange(p, float.Epsilon, 1f));
        Assert.True(_content.Delivery.IsCatalogAuthenticated);
        Assert.NotNull(_content.Loader.LoadAssetReference<AudioClip>("audio/beep"));
    }

    [Fact]
    public void With_no_catalog_to_update_and_the_label_present_it_logs_a_size_of_0_and_still_succeeds()
    {
        // The first run fetches everything, which leaves the second with nothing to do; its events
        // and lines are cleared so that the second is judged alone.
        RunUpdate();
        _events.Clear();
        _content.Lines.Clear();
        // A catalog on the server that would fail its signature, under the old digest: only an update would read it.
        File.AppendAllText(Path.Combine(_content.Served, ContentBuilder.CatalogFile), " ");

        RunUpdate();

        Assert.Equal(["succeed"], _events);
        Assert.Equal(["download size : 0", "下载完成!"], _content.HostLog);
    }

    /// <summary>
    /// A row holds the step to break, the text the loader puts in front, and a word expected in the
    /// platform's own error.
    /// </summary>
    public static TheoryData<string, string, string> Failures() => new()
    {
        { "check", "CheckForCatalogUpdates Error\n", "catalog.hash" },
        { "update", "UpdateCatalogs Error\n", "signature" },
        { "download", "DownloadDependenciesAsync Error\n", "digest" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_step_reports_its_text_a_line_feed_and_the_platform_error_once_and_ends(string step, string prefix, string detail)
    {
        Break(step);

        FrameTask task = RunUpdate();

        string error = Assert.Single(_events);
        Assert.StartsWith("error:" + prefix, error);
        Assert.Contains(detail, error[("error:" + prefix).Length..]);
        Assert.DoesNotContain("下载完成!", _content.HostLog);
        Assert.True(task.IsDone);
        // A few more frames give a second callback the chance to appear; there must still be one
        // event.
        _content.Player.RunFrames(3);
        Assert.Single(_events);
    }

    private void Break(string step)
    {
        string served = _content.Served;
        switch (step)
        {
            case "check":
                File.Delete(Path.Combine(served, ContentBuilder.DigestFile));
                break;
            case "update":
                string catalog = Path.Combine(served, ContentBuilder.CatalogFile);
                File.AppendAllText(catalog, " ");
                // The digest is recomputed over the changed catalog, so the check sees a catalog
                // to fetch and its signature is the part that no longer fits.
                File.WriteAllText(Path.Combine(served, ContentBuilder.DigestFile), Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(catalog))));
                break;
            default:
                string package = _content.Packages[0];
                byte[] bytes = File.ReadAllBytes(package);
                // Inverts the last byte, for example 0x3C to 0xC3: the length stays the same and
                // the content no longer matches its digest.
                bytes[^1] ^= 0xFF;
                File.WriteAllBytes(package, bytes);
                break;
        }
    }

    private FrameTask RunUpdate()
    {
        // The launchers run the task on their own components, not on the loader's.
        var launcher = new GameObject("launcher").AddComponent<Probe>();
        FrameTask task = launcher.StartTask(Update());
        Assert.True(_content.Pump(() => task.IsDone), "the update task did not end");
        return task;
    }

    private IEnumerator Update()
    {
        return _content.Loader.DoUpdateAddressadble(
            ContentScope.Label,
            _progress.Add,
            error => _events.Add("error:" + error),
            () => _events.Add("succeed"));
    }

    /// <summary>
    /// Has no behaviour of its own; it is there to own the task.
    /// </summary>
    private sealed class Probe : Component
    {
    }
}
