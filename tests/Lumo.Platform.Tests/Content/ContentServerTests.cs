/*
 * Checks what the content server gives out over real HTTP: plain bytes of files in its folder to
 * GET and HEAD, and nothing from outside it. The constructor lays out a served folder next to a
 * file that must stay hidden, adds links that lead out and one that stays inside, and then starts
 * the server. Ordinary requests go through HttpClient, while paths that climb out are written to a
 * raw socket so that they reach the server unchanged.
 */
using System.Net.Sockets;
using System.Text;
using Lumo.Platform.Content;

namespace Lumo.Platform.Tests.Content;

public sealed class ContentServerTests : IDisposable
{
    private const string Package = "served bytes";
    /// <summary>
    /// A text found nowhere in the served folder, so its presence in a response proves that a file
    /// outside was read.
    /// </summary>
    private const string Secret = "outside the served folder";

    private readonly string _root = Directory.CreateTempSubdirectory("lumo-content-server-").FullName;
    private readonly ContentServer _server;

    public ContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "served", "packages"));
        File.WriteAllText(Path.Combine(_root, "served", "packages", "p.zip"), Package);
        File.WriteAllText(Path.Combine(_root, "served", "catalog.json"), "{}");
        File.WriteAllText(Path.Combine(_root, "outside.txt"), Secret);
        // The links differ in how they leave the folder: by absolute path, by relative path, to a
        // system file, and through a folder.
        File.CreateSymbolicLink(Path.Combine(_root, "served", "outside-link.txt"), Path.Combine(_root, "outside.txt"));
        File.CreateSymbolicLink(Path.Combine(_root, "served", "relative-link.txt"), "../outside.txt");
        File.CreateSymbolicLink(Path.Combine(_root, "served", "system-link"), "/etc/passwd");
        // Points at the parent of the served folder, so the outside file is reachable beneath it
        // although the last path segment is no link.
        Directory.CreateSymbolicLink(Path.Combine(_root, "served", "linked-folder"), _root);
        // The counterpart that must work: its target is the package beside it, so refusing links
        // altogether would fail the test.
        File.CreateSymbolicLink(Path.Combine(_root, "served", "packages", "inside-link.zip"), "p.zip");
        _server = ContentServer.Start(Path.Combine(_root, "served"));
    }

    public void Dispose()
    {
        _server.Dispose();
        // Deleting recursively removes the links themselves and does not follow them.
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("GET", "packages/p.zip", 200, Package)]
    [InlineData("GET", "catalog.json", 200, "{}")]
    [InlineData("HEAD", "packages/p.zip", 200, "")]
    [InlineData("GET", "packages/missing.zip", 404, "")]
    [InlineData("GET", "packages", 404, "")]
    [InlineData("POST", "packages/p.zip", 405, "")]
    [InlineData("DELETE", "catalog.json", 405, "")]
    public async Task Files_of_the_folder_are_served_as_bytes_to_GET_and_HEAD(string method, string path, int status, string body)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(method), _server.BaseAddress + path);
        using HttpResponseMessage response = await client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        // A HEAD answer has an empty body but still carries the file's length, checked below: 12
        // bytes for the package.
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        if (status == 200)
        {
            Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal(Encoding.UTF8.GetByteCount(path.EndsWith(".zip", StringComparison.Ordinal) ? Package : "{}"), response.Content.Headers.ContentLength);
        }
    }

    [Theory]
    [InlineData("outside-link.txt", 404)]
    [InlineData("relative-link.txt", 404)]
    [InlineData("system-link", 404)]
    [InlineData("linked-folder/outside.txt", 404)]
    [InlineData("packages/inside-link.zip", 200)]
    public async Task A_link_is_followed_only_to_a_file_inside_the_folder(string path, int status)
    {
        using var client = new HttpClient();
        using HttpResponseMessage response = await client.GetAsync(_server.BaseAddress + path);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(status == 200 ? Package : "", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/../outside.txt")]
    [InlineData("/%2e%2e/outside.txt")]
    [InlineData("/packages/..%2F..%2Foutside.txt")]
    [InlineData("/packages%2F..%2F..%2Foutside.txt")]
    [InlineData("/packages/%2e%2e/%2e%2e/outside.txt")]
    public void A_path_that_leaves_the_folder_is_refused(string target)
    {
        // HttpClient would resolve the dot segments before sending, and the server would not see
        // the path under test.
        var address = new Uri(_server.BaseAddress);
        using var socket = new TcpClient(address.Host, address.Port);
        using NetworkStream stream = socket.GetStream();
        // "Connection: close" makes the server end the stream after its answer; without it
        // ReadToEnd would wait on an open connection.
        stream.Write(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {address.Authority}\r\nConnection: close\r\n\r\n"));
        string response = new StreamReader(stream, Encoding.ASCII).ReadToEnd();

        // Different layers may refuse the path with different codes, so any 4xx status passes.
        Assert.Matches(@"^HTTP/1\.1 4\d\d ", response);
        Assert.DoesNotContain(Secret, response, StringComparison.Ordinal);
    }
}
