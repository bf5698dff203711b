using System.Diagnostics;
using Lumo.Engine.Rendering;
using Lumo.Engine.Runtime;
using Lumo.Engine.Scenes;
using Lumo.Module.TestSupport;
using Newtonsoft.Json;
using Zorvik;
using BundledContent = Lumo.Desktop.BundledContent;

namespace Lumo.Bench.Launchers;

/// <summary>
/// One entry into a game mode in a process of its own, as the desktop runs it: the bundled content on loopback,
/// frames rendered headless and paced at 60 per second, the open-game route message sent once the start scene
/// has shown for half a second; counts the frames and the time until the game scene is active and the download
/// scene gone, and the longest of those frames (the first one holds the route message's handling).
/// </summary>
internal static class ModeEntrySample
{
    private static readonly TimeSpan s_frame = TimeSpan.FromSeconds(1.0 / 60.0);
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(30);

    private const int StartSceneFrames = 30;

    /// <summary>Measures one entry and prints "frames ms longest-frame-ms"; exit code 1 when the game scene did not come.</summary>
    public static int Run(LumoGameMode mode, bool cached)
    {
        ModeRow row = ModeTable.Of(mode);
        string cache = Directory.CreateTempSubdirectory("lumo-bench-entry-").FullName;
        try
        {
            using var host = new HostReceiver(() => string.Empty);
            using var renderer = new SkiaRenderer();
            using Player player = Player.Start(new PlayerOptions { Platform = RuntimePlatform.Android, ScreenWidth = 405, ScreenHeight = 720, Renderer = renderer, Quiet = true });
            using BundledContent content = BundledContent.Start(null, cache);
            if (cached)
            {
                // A previous run of the program left the catalog and the mode's packages in the cache.
                content.Delivery.UpdateCatalogs().WaitForCompletion();
                content.Delivery.DownloadDependencies(row.Label).WaitForCompletion();
            }

            ModuleScenes.Register();
            DownloadScenes.Register();
            SceneManager.LoadScene(ModuleScenes.GameEnter);
            for (int i = 0; i < StartSceneFrames; i++)
            {
                player.Step();
                Thread.Sleep(s_frame);
            }

            string gameScene = row.GameScene;

            // The host writes its message before it sends it: that is not the module's time.
            string openGame = JsonConvert.SerializeObject(new RounteMsg { type = 0, gameType = (int)mode });
            var clock = Stopwatch.StartNew();
            player.SendMessage(ModuleScenes.RouteObjectName, ModuleScenes.RouteMethodName, openGame);
            int frames = 0;
            TimeSpan longest = TimeSpan.Zero;
            TimeSpan frameStart = TimeSpan.Zero;
            while (!(SceneManager.GetActiveScene().Name == gameScene && SceneManager.GetSceneByName(row.DownloadScene) is null))
            {
                if (clock.Elapsed > s_limit)
                {
                    Console.Error.WriteLine($"{mode}: the game scene did not open within {s_limit.TotalSeconds} s");
                    return 1;
                }

                TimeSpan next = s_frame * (frames + 1);
                player.Step();
                frames++;
                TimeSpan frameEnd = clock.Elapsed;
                longest = TimeSpan.FromTicks(Math.Max(longest.Ticks, (frameEnd - frameStart).Ticks));
                TimeSpan wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }

                frameStart = clock.Elapsed;
            }

            Console.WriteLine(FormattableString.Invariant($"{frames} {clock.Elapsed.TotalMilliseconds:0.0} {longest.TotalMilliseconds:0.0}"));
            return 0;
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }
}
