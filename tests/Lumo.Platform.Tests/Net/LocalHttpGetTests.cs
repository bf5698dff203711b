/*
 * Checks LocalHttpGet with plain paths, file and jar addresses, and a loopback HTTP server. The
 * constructor stores the same bytes as a loose file and as a zip entry, so the address forms can
 * be held to one expected result. Tests send through PollUntilDone, which loops on IsDone in the
 * calling thread, and then read status, error and bytes from the finished request. The temporary
 * folder belongs to one test instance and goes away in Dispose.
 */
using System.Diagnostics;
using System.IO.Compression;
using Lumo.Platform.Net;
using Lumo.TestSupport;

namespace Lumo.Platform.Tests.Net;

public sealed class LocalHttpGetTests : IDisposable
{
    private static readonly byte[] s_contents = [0x4D, 0x5A, 1, 2, 3];

    private readonly string _folder = Directory.CreateTempSubdirectory("lumo-local-get-").FullName;

    public LocalHttpGetTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Android"));
        File.WriteAllBytes(Path.Combine(_folder, "Android", "System.dll"), s_contents);
        using ZipArchive package = ZipFile.Open(Path.Combine(_folder, "program.apk"), ZipArchiveMode.Create);
        using Stream entry = package.CreateEntry("assets/Android/System.dll").Open();
        // Both usings end with the constructor, the entry stream first and the archive second.
        // Disposing the archive writes its directory, so program.apk is readable only from then
        // on.
        entry.Write(s_contents);
    }

    /// <summary>
    /// The data is static and can't see the instance's folder, so {0} holds its place until the
    /// test formats the address.
    /// </summary>
    public static TheoryData<string> PresentFiles => new()
    {
        "{0}/Android/System.dll",
        "file://{0}/Android/System.dll",
        "jar:file://{0}/program.apk!/assets/Android/System.dll",
    };

    /// <summary>
    /// The first three rows miss the file or entry, the last misses the whole archive, and all of
    /// them must look like a 404.
    /// </summary>
    public static TheoryData<string> MissingFiles => new()
    {
        "{0}/Android/mscorlib.dll",
        "file://{0}/Android/mscorlib.dll",
        "jar:file://{0}/program.apk!/assets/Android/mscorlib.dll",
        "jar:file://{0}/other.apk!/assets/Android/System.dll",
    };

    [Theory]
    [MemberData(nameof(PresentFiles))]
    public void A_packed_file_is_read_by_polling_without_a_frame(string address)
    {
        LocalHttpGet request = PollUntilDone(string.Format(address, _folder));

        Assert.Null(request.Error);
        Assert.False(request.IsNetworkError || request.IsHttpError);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(s_contents, request.Bytes);
    }

    [Theory]
    [MemberData(nameof(MissingFiles))]
    public void A_missing_file_is_an_http_error_404_without_bytes(string address)
    {
        LocalHttpGet request = PollUntilDone(string.Format(address, _folder));

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(404, request.StatusCode);
        Assert.Null(request.Bytes);
        Assert.Contains("no such file", request.Error);
    }

    [Fact]
    public async Task An_http_address_is_read_and_an_error_status_is_an_http_error()
    {
        await using LoopbackHttpServer server = await LoopbackHttpServer.StartAsync(context =>
        {
            if (context.Request.Path != "/System.dll")
            {
                context.Response.StatusCode = 404;
                return Task.CompletedTask;
            }

            return context.Response.Body.WriteAsync(s_contents).AsTask();
        });

        LocalHttpGet found = PollUntilDone(server.BaseUrl + "/System.dll");
        LocalHttpGet missing = PollUntilDone(server.BaseUrl + "/mscorlib.dll");

        Assert.Equal(s_contents, found.Bytes);
        Assert.True(missing.IsHttpError);
        Assert.Equal(404, missing.StatusCode);
        Assert.Null(missing.Bytes);
    }

    [Fact]
    public async Task A_request_without_an_answer_ends_as_a_network_error_at_its_time_out()
    {
        // The answer is held for 10 s, far beyond the 300 ms allowed. The empty continuation
        // swallows the cancellation that comes when the client hangs up, so the handler ends
        // normally.
        await using LoopbackHttpServer server = await LoopbackHttpServer.StartAsync(
            context => Task.Delay(TimeSpan.FromSeconds(10), context.RequestAborted).ContinueWith(_ => { }));
        var clock = Stopwatch.StartNew();

        LocalHttpGet request = PollUntilDone(server.BaseUrl + "/System.dll", TimeSpan.FromMilliseconds(300));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Bytes);
        Assert.Contains("no answer within 0.3 s", request.Error);
        // The lower bound leaves a little slack under 0.3 s for the clock, and the upper one lies
        // well below the server's 10 s.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 5);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/System.dll")]
    [InlineData("jar:file:///program.apk")]
    public void An_address_of_no_known_kind_is_a_network_error(string address)
    {
        LocalHttpGet request = PollUntilDone(address);

        Assert.True(request.IsNetworkError);
        Assert.Null(request.Bytes);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Polls without stepping any player, so a request has to finish without frames. The 15 s bound
    /// turns a request that hangs into a failed test instead of an endless loop.
    /// </summary>
    private static LocalHttpGet PollUntilDone(string address, TimeSpan? timeout = null)
    {
        LocalHttpGet request = LocalHttpGet.Send(address, timeout);
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the request never finished");
        }

        return request;
    }
}
