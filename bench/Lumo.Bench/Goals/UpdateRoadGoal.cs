using System.Globalization;
using System.Security.Cryptography;
using Lumo.Bench.Content;
using Lumo.Platform.Content;

namespace Lumo.Bench.Goals;

/// <summary>
/// The whole update road of a label as a launcher walks it (a new delivery over an empty cache, catalog check,
/// catalog and signature, download size, download, verify, into the cache) against a plain HttpClient GET of the
/// same package bytes from the same loopback server on a connection already open; throughput ratio at each size,
/// the sides alternating. A new delivery opens its connection anew, so a GET on a new client, timed in the same
/// rounds, is one floor: the road can do no better than that GET's throughput over the open connection's. The road
/// checks the whole package's SHA-256 before any byte is used, at the pace of one core, so that digest of the same
/// bytes, timed in the same rounds, is the other.
/// </summary>
internal sealed class UpdateRoadGoal : IGoal
{
    private static readonly (int Megabytes, double Target, int Rounds)[] s_sizes = [(1, 0.6, 60), (10, 0.9, 30), (50, 0.9, 20)];

    public string Name => "update-road";

    public GoalResult Measure()
    {
        using var content = new ContentBenchContent([.. s_sizes.Select(size => size.Megabytes * 1024 * 1024)]);
        using ContentServer server = ContentServer.Start(content.Served);
        using var client = new HttpClient();
        string cache = Path.Combine(content.Root, "cache");
        var figures = new List<string>();
        var floors = new List<string>();
        bool met = true;
        for (int i = 0; i < s_sizes.Length; i++)
        {
            string label = ContentBenchContent.LabelOf(i);
            string address = server.BaseAddress + ContentBenchContent.ServedPathOf(i);
            byte[] package = File.ReadAllBytes(Path.Combine(content.Served, ContentBenchContent.ServedPathOf(i)));
            double[] medians = AlternatingSampler.Milliseconds(
                [
                    () => WalkRoad(server.BaseAddress, cache, content.PublicKey, label),
                    () => PlainGet(client, address),
                    () =>
                    {
                        using var fresh = new HttpClient();
                        PlainGet(fresh, address);
                    },
                    () => SHA256.HashData(package),
                ],
                s_sizes[i].Rounds,
                untimed: () => EmptyCache(cache));
            (double roadMs, double getMs, double newClientMs, double digestMs) = (medians[0], medians[1], medians[2], medians[3]);
            double ratio = getMs / roadMs;
            met &= ratio >= s_sizes[i].Target;
            figures.Add(string.Format(CultureInfo.InvariantCulture, "{0:0.00}× at {1} MB (road {2:0.0} ms, a GET on an open connection {3:0.0} ms; {4:0.00}× a GET on a new client, {5:0.0} ms)", ratio, s_sizes[i].Megabytes, roadMs, getMs, newClientMs / roadMs, newClientMs));
            floors.Add(string.Format(CultureInfo.InvariantCulture, "{0:0.00}× at {1} MB (the digest {2:0.0} ms, {3:0.00}×)", getMs / newClientMs, s_sizes[i].Megabytes, digestMs, Math.Min(1, getMs / digestMs)));
        }

        EmptyCache(cache);
        string figure = string.Join(", ", figures) + "; throughput of the update road over a plain HttpClient GET of the same bytes, medians of alternating rounds";
        string floor = "a GET on a new client over one on an open connection, and the GET over the SHA-256 of the same bytes on one core, " + string.Join(", ", floors);
        return new GoalResult(figure, "≥ 0.6× at 1 MB, ≥ 0.9× at 10 and 50 MB", met, floor);
    }

    private static void WalkRoad(string server, string cache, string publicKey, string label)
    {
        // Completions are taken by waiting; no frame loop runs here.
        using var delivery = new ContentDelivery(new ContentDeliveryOptions { ServerAddress = server, CacheFolder = cache, PublicKeyPem = publicKey }, _ => { });
        Succeed(delivery.CheckForCatalogUpdates());
        Succeed(delivery.UpdateCatalogs());
        if (Succeed(delivery.GetDownloadSize(label)) <= 0 || Succeed(delivery.DownloadDependencies(label)) <= 0)
        {
            throw new InvalidOperationException("the update road found nothing to download for " + label);
        }
    }

    private static T Succeed<T>(ContentHandle<T> handle)
    {
        T result = handle.WaitForCompletion()!;
        return handle.Status == ContentStatus.Succeeded ? result : throw new InvalidOperationException(handle.ErrorText);
    }

    private static void PlainGet(HttpClient client, string address)
    {
        using HttpResponseMessage response = client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        using Stream body = response.Content.ReadAsStream();
        byte[] buffer = new byte[128 * 1024];
        while (body.Read(buffer) > 0)
        {
        }
    }

    private static void EmptyCache(string cache)
    {
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }
    }
}
