/*
 * Checks RestClient's verbs, address building, headers, errors and log lines against a loopback
 * server. Request builds a call to that server with debug logging on, and Run starts it, steps the
 * player until the callback has come and returns what the callback received. On the other end,
 * Answer gives a fixed status and body for each path, while _server.Requests keeps what arrived.
 * Most checks compare these two ends, and the logging tests read _player.Log as well.
 */
using System.Text;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Platform.Net;
using Lumo.TestSupport;
using Microsoft.AspNetCore.Http;

namespace Lumo.Platform.Tests.Net;

public sealed class RestClientTests : IAsyncLifetime, IDisposable
{
    private readonly PlayerScope _player = new();
    private readonly RestClient _client = new();
    private LoopbackHttpServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackHttpServer.StartAsync(Answer);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    public void Dispose()
    {
        _client.Dispose();
        _player.Dispose();
    }

    [Fact]
    public void Get_reads_one_record_and_completes_once_on_the_main_thread()
    {
        var headers = new Dictionary<string, string> { ["X-Trace"] = "7" };
        Completion<Item> done = Run<Item>(c => _client.Get(Request("/item", headers), c));

        Assert.Null(done.Error);
        Assert.Equal(200, done.Response!.StatusCode);
        Assert.Equal("灯", done.Body!.Name);
        Assert.Equal(3, done.Body.Count);
        Assert.True(done.OnMainThread);
        // Run stops at the first callback, so these extra steps give a second one the chance to
        // raise Calls above 1.
        _player.StepFor(0.1);
        Assert.Equal(1, done.Calls);

        RecordedRequest sent = Assert.Single(_server.Requests);
        Assert.Equal("GET", sent.Method);
        // The JSON content type is expected even here, on a GET without a body.
        Assert.Equal("application/json", sent.Headers["Content-Type"]);
        Assert.Equal("7", sent.Headers["X-Trace"]);
    }

    [Fact]
    public void GetArray_reads_every_record()
    {
        Completion<Item[]> done = Run<Item[]>(c => _client.GetArray(Request("/items"), c));

        Assert.Null(done.Error);
        Assert.Equal(["a", "b"], done.Body!.Select(i => i.Name));
    }

    [Fact]
    public void Post_sends_the_body_as_utf8_json_and_the_query_in_the_address()
    {
        RestRequest request = Request("/echo");
        request.Query = new Dictionary<string, string> { ["a"] = "1" };
        request.Body = new Dictionary<string, string> { ["k"] = "v", ["名"] = "值" };

        Completion<Item> done = Run<Item>(c => _client.Post(request, c));

        Assert.Null(done.Error);
        RecordedRequest sent = Assert.Single(_server.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("/echo?a=1", sent.PathAndQuery);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"k\":\"v\",\"名\":\"值\"}"), sent.Body);
        Assert.Equal("application/json", sent.Headers["Content-Type"]);
    }

    [Fact]
    public void PostArray_sends_null_for_a_missing_body_and_reads_an_array()
    {
        Completion<Item[]> done = Run<Item[]>(c => _client.PostArray(Request("/items"), c));

        Assert.Null(done.Error);
        Assert.Equal(2, done.Body!.Length);
        // Body was never set, and what arrives is the four-character JSON literal null, not an
        // empty body.
        Assert.Equal("null", Assert.Single(_server.Requests).BodyText);
    }

    [Fact]
    public void Delete_sends_a_delete_and_completes_with_the_response()
    {
        RestError? error = null;
        RestResponse? response = null;
        // Delete's callback has no body parameter, so it doesn't fit Run and the test does its own
        // waiting.
        _client.Delete(Request("/item"), (e, r) => (error, response) = (e, r));

        // Waits for the response and not merely for the callback: a network error, which brings no
        // response, would fail here.
        Assert.True(_player.StepUntil(() => response is not null));
        Assert.Null(error);
        Assert.Equal("DELETE", Assert.Single(_server.Requests).Method);
    }

    /// <summary>
    /// Each row holds an address, a query and the expected path. A space becomes "+" and reserved
    /// characters become percent codes, so the key "k y&amp;=" turns into k+y%26%3D. An address
    /// that already has a "?" is continued with "&amp;", and an empty query adds nothing.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, string> Queries => new()
    {
        { "/echo", new() { ["a"] = "1", ["b"] = "x y" }, "/echo?a=1&b=x+y" },
        { "/echo?z=0", new() { ["a"] = "1" }, "/echo?z=0&a=1" },
        { "/echo", new() { ["k y&="] = "v&w=1/2" }, "/echo?k+y%26%3D=v%26w%3D1%2F2" },
        { "/echo", new() { ["名"] = "值" }, "/echo?%E5%90%8D=%E5%80%BC" },
        { "/echo", new(), "/echo" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Query_keys_and_values_are_form_encoded_after_a_question_mark_or_an_ampersand(
        string url, Dictionary<string, string> query, string expected)
    {
        RestRequest request = Request(url);
        request.Query = query;

        Run<Item>(c => _client.Get(request, c));

        // The address the request reports and the one the server saw must agree, so that Address
        // can be relied on in messages and logs.
        Assert.Equal(_server.BaseUrl + expected, request.Address);
        Assert.Equal(expected, Assert.Single(_server.Requests).PathAndQuery);
    }

    [Fact]
    public void A_content_type_named_by_the_caller_replaces_json()
    {
        // The name is in lower case on purpose: the client has to recognise it as Content-Type in
        // any casing, or its JSON default would be sent instead or alongside.
        var headers = new Dictionary<string, string> { ["content-type"] = "text/plain; charset=utf-8" };
        RestRequest post = Request("/echo", headers);
        post.Body = new Dictionary<string, string>();

        Run<Item>(c => _client.Post(post, c));
        Run<Item>(c => _client.Get(Request("/item", headers), c));

        Assert.All(_server.Requests, r => Assert.Equal("text/plain; charset=utf-8", r.Headers["Content-Type"]));
    }

    [Fact]
    public void Each_request_sends_its_own_headers_and_leaves_the_callers_dictionary_alone()
    {
        var shared = new Dictionary<string, string> { ["X-A"] = "1" };
        var done = new List<Item?>();
        _client.Get<Item>(Request("/item", shared), (_, _, body) => done.Add(body));
        // Added after Get has returned but before the player is stepped. The first request must
        // have taken over its headers by then, so X-Late may not reach the server.
        shared["X-Late"] = "2";
        _client.Get<Item>(Request("/item", new Dictionary<string, string> { ["X-B"] = "3" }), (_, _, body) => done.Add(body));

        Assert.True(_player.StepUntil(() => done.Count == 2));
        // The client adds a content type to what it sends, and this shows that it doesn't write it
        // into the caller's dictionary.
        Assert.Equal(["X-A", "X-Late"], shared.Keys);
        // Both requests are in flight together and may arrive in either order, so they are told
        // apart by header and not by position.
        RecordedRequest first = _server.Requests.Single(r => r.Headers.ContainsKey("X-A"));
        RecordedRequest second = _server.Requests.Single(r => r.Headers.ContainsKey("X-B"));
        Assert.False(first.Headers.ContainsKey("X-Late"));
        Assert.False(second.Headers.ContainsKey("X-A"));
    }

    [Fact]
    public void A_header_value_with_a_line_break_fails_the_request_without_sending_it()
    {
        // Sent as it is, the line break would end X-Name and make the rest a header of its own.
        // The request has to fail instead, and it is reported as a network error.
        var headers = new Dictionary<string, string> { ["X-Name"] = "a\r\nX-Injected: 1" };

        Completion<Item> done = Run<Item>(c => _client.Get(Request("/item", headers), c));

        Assert.True(done.Error!.IsNetworkError);
        Assert.DoesNotContain(_server.Requests, r => r.Headers.ContainsKey("X-Injected"));
    }

    [Theory]
    [InlineData("/missing", 404, "nf")]
    [InlineData("/broken", 500, "")]
    public void An_error_status_is_an_http_error_with_the_response_text(string url, int status, string text)
    {
        RestRequest request = Request(url);
        Completion<Item> done = Run<Item>(c => _client.Get(request, c));

        RestError error = done.Error!;
        // The error carries the same request instance, so a caller can tell which call failed or
        // send it again.
        Assert.Same(request, error.Request);
        Assert.Equal(status, error.StatusCode);
        Assert.Equal(text, error.ResponseText);
        Assert.True(error.IsHttpError);
        Assert.False(error.IsNetworkError);
        Assert.Equal(status, done.Response!.StatusCode);
        Assert.Null(done.Body);
        // The exact text and type are compared: method, address and status, without the response
        // text.
        Assert.Contains(_player.Log, l => l == ($"REST GET {request.Address} failed with status {status}", LogType.Error));
    }

    [Fact]
    public void A_body_that_is_not_the_callers_record_is_an_error_without_a_request()
    {
        RestRequest request = Request("/garbage");
        Completion<Item> done = Run<Item>(c => _client.Get(request, c));

        RestError error = done.Error!;
        // The transfer worked and only reading the record failed. Such an error has no request,
        // status 0 and neither flag set, while the response beside it still says 200; this
        // combination sets it apart from HTTP and network errors.
        Assert.Null(error.Request);
        Assert.Equal(0, error.StatusCode);
        Assert.Null(error.ResponseText);
        Assert.False(error.IsHttpError);
        Assert.False(error.IsNetworkError);
        Assert.Equal(200, done.Response!.StatusCode);
        Assert.Contains(_player.Log, l => l.Type == LogType.Error && l.Text.StartsWith($"REST GET {request.Address} 200:", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreachable_host_is_a_network_error()
    {
        // Built by hand because the Request helper would point it at the running server.
        var request = new RestRequest("/item") { BaseUrl = LoopbackHttpServer.ClosedAddress(), EnableDebug = true };
        Completion<Item> done = Run<Item>(c => _client.Get(request, c));

        RestError error = done.Error!;
        Assert.Same(request, error.Request);
        Assert.Equal(0, error.StatusCode);
        Assert.Null(error.ResponseText);
        Assert.True(error.IsNetworkError);
        Assert.False(error.IsHttpError);
        // With no answer there is no response object, unlike after an error status or an
        // unreadable body.
        Assert.Null(done.Response);
        Assert.Contains(_player.Log, l => l.Type == LogType.Error && l.Text.StartsWith($"REST GET {request.Address} failed:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_is_a_network_error()
    {
        RestRequest request = Request("/slow");
        // The server holds /slow for 5 s, so 200 ms is sure to run out first.
        request.Timeout = TimeSpan.FromMilliseconds(200);

        Completion<Item> done = Run<Item>(c => _client.Get(request, c));

        Assert.True(done.Error!.IsNetworkError);
        Assert.Equal(0, done.Error.StatusCode);
    }

    [Fact]
    public void The_debug_log_holds_method_address_and_status_but_no_header_body_or_query()
    {
        // Each secret contains "s3cret" and sits in a different place: header, body, query, the
        // address's own query and fragment, and the server's answers. One search through the log
        // then covers them all.
        var headers = new Dictionary<string, string> { ["Authorization"] = "Bearer s3cret-token" };
        RestRequest ok = Request("/echo", headers);
        ok.Body = new Dictionary<string, string> { ["password"] = "s3cret-body" };
        ok.Query = new Dictionary<string, string> { ["token"] = "s3cret-query" };
        Run<Item>(c => _client.Post(ok, c));
        Run<Item>(c => _client.Get(Request("/secret-failure?key=s3cret-url#s3cret-fragment", headers), c));
        // The answer is a JSON string and no Item, so reading it fails. The logged reason must not
        // quote the text it stumbled over.
        Run<Item>(c => _client.Get(Request("/secret-garbage", headers), c));
        RestRequest quiet = Request("/item");
        quiet.EnableDebug = false;
        Run<Item>(c => _client.Get(quiet, c));

        // The addresses are expected without query and fragment: /secret-failure was called with
        // both, and its line ends the address at the path.
        Assert.Equal(
            [$"REST POST {_server.BaseUrl}/echo 200", $"REST GET {_server.BaseUrl}/secret-failure failed with status 400"],
            _player.Log.Take(2).Select(l => l.Text));
        // Four requests give three lines, because the last one has EnableDebug off. The third line
        // is not compared word for word, as it holds the reader's own message.
        Assert.Equal(3, _player.Log.Count);
        Assert.DoesNotContain(_player.Log, l => l.Text.Contains("s3cret", StringComparison.Ordinal));
        Assert.DoesNotContain(_player.Log, l => l.Text.Contains("/item", StringComparison.Ordinal));
    }

    /// <summary>
    /// Paths without a case of their own, /echo and /slow among them, get 200 with an empty object,
    /// which reads as an Item without values.
    /// </summary>
    private static async Task Answer(HttpContext context)
    {
        (int status, string body) = context.Request.Path.Value switch
        {
            "/item" => (200, "{\"name\":\"灯\",\"count\":3}"),
            "/items" => (200, "[{\"name\":\"a\",\"count\":1},{\"name\":\"b\",\"count\":2}]"),
            "/missing" => (404, "nf"),
            "/broken" => (500, string.Empty),
            "/garbage" => (200, "<html>not json</html>"),
            "/secret-failure" => (400, "s3cret-answer"),
            "/secret-garbage" => (200, "\"s3cret-answer\""),
            _ => (200, "{}"),
        };

        if (context.Request.Path == "/slow")
        {
            // The wait ends early when the client gives up. The empty continuation swallows that
            // cancellation, so the handler doesn't fail with it.
            await Task.Delay(TimeSpan.FromSeconds(5), context.RequestAborted).ContinueWith(_ => { });
        }

        context.Response.StatusCode = status;
        await context.Response.WriteAsync(body);
    }

    private RestRequest Request(string url, IReadOnlyDictionary<string, string>? headers = null) =>
        new(url) { BaseUrl = _server.BaseUrl, Headers = headers, EnableDebug = true };

    /// <summary>
    /// Takes the call as a function of the callback, so one helper serves the verbs whose callback
    /// brings a body. Calls is the sign of completion because error, response and body may each be
    /// null. The returned object stays connected to the callback, so a later second call would
    /// still raise its count.
    /// </summary>
    private Completion<T> Run<T>(Action<Action<RestError?, RestResponse?, T?>> start)
    {
        var done = new Completion<T>();
        start((error, response, body) =>
        {
            done.Calls++;
            done.OnMainThread = MainThread.IsMainThread;
            (done.Error, done.Response, done.Body) = (error, response, body);
        });
        Assert.True(_player.StepUntil(() => done.Calls > 0), "the request did not complete");
        return done;
    }

    /// <summary>
    /// Filled from the lower-case JSON keys "name" and "count", so reading must match them to these
    /// properties despite the casing.
    /// </summary>
    public sealed class Item
    {
        public string? Name { get; set; }

        public int Count { get; set; }
    }

    private sealed class Completion<T>
    {
        public int Calls { get; set; }

        /// <summary>
        /// Written anew by each callback, so it speaks for the latest one.
        /// </summary>
        public bool OnMainThread { get; set; }

        public RestError? Error { get; set; }

        public RestResponse? Response { get; set; }

        public T? Body { get; set; }
    }
}
