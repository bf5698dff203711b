using System.Numerics;
using Lumo.Bench.Rendering;
using Lumo.Desktop;
using Lumo.Engine.Media;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Engine.Ui;
using Lumo.Platform.Content;

namespace Lumo.Bench.Goals;

/// <summary>
/// What a windowed-frame row shows in the desktop's window: a scene brought up the way a user gets there, so that
/// each of its frames changes the picture as the row says (or, for the start scene, never does).
/// </summary>
/// <param name="Name">The row's name after "windowed-frame-".</param>
/// <param name="Shows">What the picture is, as printed.</param>
/// <param name="Show">Loads the scene in the player of an open window and runs it until it shows its picture; what it returns is disposed after the row.</param>
/// <param name="Judged">False for a picture that never changes: a figure of its own, with no target.</param>
/// <param name="WholeFloor">True where the whole picture changes, so that the full-window quad and swap bound the frame.</param>
internal sealed record WindowedPicture(string Name, string Shows, Func<Player, HostControls, IDisposable?> Show, bool Judged, bool WholeFloor)
{
    private const int Widgets = 200;

    /// <summary>Package bytes a second of each download over the trickling server: the sample's largest label lasts a minute.</summary>
    private const int TrickleBytesPerSecond = 8 * 1024;

    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(30);

    public static IEnumerable<WindowedPicture> All()
    {
        yield return new(ModuleScenes.GameEnter, "the start scene, whose picture never changes", (player, _) => StartScene(player), Judged: false, WholeFloor: false);
        foreach (ModeRow mode in ModeTable.All)
        {
            yield return new(mode.DownloadScene, $"{mode.Mode}'s download scene, its bar moving as the packages come in slowly", (player, controls) => Download(player, controls, mode), Judged: true, WholeFloor: false);
        }

        yield return new("widgets-spinner", $"a screen of {Widgets} widgets with one spinner turning", (player, _) => Widgets200(player, wholePicture: false), Judged: true, WholeFloor: false);
        yield return new("whole-picture", $"a screen of {Widgets} widgets over a background whose shade changes at every frame", (player, _) => Widgets200(player, wholePicture: true), Judged: true, WholeFloor: true);
    }

    private static IDisposable? StartScene(Player player)
    {
        SceneManager.LoadScene(ModuleScenes.GameEnter);
        player.RunFrames(2);
        return null;
    }

    /// <summary>The open-game order, as the host's key gives it, over the bundled content trickled from loopback.</summary>
    private static IDisposable Download(Player player, HostControls controls, ModeRow mode)
    {
        string cache = Directory.CreateTempSubdirectory("lumo-bench-frame-cache-").FullName;
        var server = new TricklingContentServer(Path.Combine(AppContext.BaseDirectory, BundledContent.FolderName, "server"), TrickleBytesPerSecond);
        var content = BundledContent.Start(server.BaseAddress, cache);
        var running = new RunningDownload(server, content, cache);
        try
        {
            SceneManager.LoadScene(ModuleScenes.GameEnter);
            controls.Queue(HostControls.OpenGame((int)mode.Mode, DesktopSettings.FromProcess().Language));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (SceneManager.GetActiveScene().Name != mode.DownloadScene || server.Sent == 0)
            {
                if (clock.Elapsed > s_limit)
                {
                    throw new TimeoutException($"{mode.DownloadScene} showed no download within {s_limit.TotalSeconds} s");
                }

                player.Step();
            }

            return running;
        }
        catch
        {
            running.Dispose();
            throw;
        }
    }

    private static IDisposable? Widgets200(Player player, bool wholePicture)
    {
        SceneManager.LoadScene(
            "Widgets",
            _ =>
            {
                (Camera camera, GameObject canvas) = UiBenchScene.Build(Widgets);
                if (wholePicture)
                {
                    camera.GameObject.AddComponent<ChangingBackground>();
                    return;
                }

                var spinner = new GameObject("spinner");
                spinner.SetParent(canvas);
                spinner.AddComponent<RectTransform>().SetAnchoredRect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72f, 72f));
                Image ring = spinner.AddComponent<Image>();
                ring.Color = new Color(1f, 0.85f, 0.3f);
                ring.FillMethod = FillMethod.Radial360;
                spinner.AddComponent<TurningSpinner>();
            },
            LoadSceneMode.Single);
        player.RunFrames(2);
        return null;
    }

    /// <summary>A download in progress: its server, delivery and cache, ended together.</summary>
    private sealed class RunningDownload(TricklingContentServer server, BundledContent content, string cache) : IDisposable
    {
        public void Dispose()
        {
            bool ended = server.SentWhole;
            ContentDelivery.Current = null;
            content.Dispose();
            server.Dispose();
            Directory.Delete(cache, recursive: true);
            if (ended)
            {
                throw new InvalidOperationException("a package came in whole before the row ended, so the bar stood still for part of it: trickle slower");
            }
        }
    }
}
