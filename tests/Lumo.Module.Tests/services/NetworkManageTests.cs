/*
 * Exercises the module's HTTP calls against a loopback server, from the request on the wire to the
 * callback, the log and the actions sent to the host. InitializeAsync starts the server and the
 * module, then sends a route that hands over the host address and headers, without which requests
 * fail. Tests send through Run or its variants, which step the player until the callback arrives
 * and keep a copy of the host actions seen at that moment. That copy lets the failure tests prove
 * that the report came before the callback. The request list kept by the server shows what was
 * really sent.
 */
using System.Diagnostics;
using Lumo.Engine.Diagnostics;
using Lumo.Engine.Runtime;
using Lumo.Module.Tests.host;
using Lumo.Platform.Net;
using Lumo.TestSupport;

namespace Lumo.Module.Tests.services;

public sealed class NetworkManageTests : LumoTest, IAsyncLifetime
{
    /// <summary>
    /// AssertNoSecretLogged searches for the fragment "s3cret", so it catches a leaked header even
    /// without the "Bearer" prefix, and the token in the failed delete's query as well.
    /// </summary>
    private const string Secret = "Bearer s3cret";

    private readonly Dictionary<string, string> _headers = new() { ["Authorization"] = Secret, ["X-Id"] = "7" };
    private LoopbackHttpServer _server = null!;
    /// <summary>
    /// Overwritten by each Run, so it describes the latest request only.
    /// </summary>
    private List<(string Id, string Text)> _actionsAtCallback = [];

    public sealed class Item
    {
        public string? name;
        public int count;
    }

    /// <summary>
    /// Valid only after StartModule has run in InitializeAsync.
    /// </summary>
    private static NetworkManage Network => NetworkManage.Instance!;

    public async Task InitializeAsync()
    {
        // The server comes first because its address, known only once it runs, is part of the
        // route sent below.
        _server = await RestTestService.StartAsync();
        UsePlatform(RuntimePlatform.Android);
        StartModule();
        SendRoute(-2, 0, new() { ["host"] = _server.BaseUrl, ["header"] = _headers });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    [Fact]
    public void Get_sends_the_hosts_headers_and_the_escaped_query_and_reads_one_record()
    {
        // Spaces become "+" and "&" becomes "%26", in keys as well as values: "k y" = "v&w" is
        // sent as k+y=v%26w. The next call shows that a URL which already has a query is extended
        // with "&" instead of a second "?".
        var (error, response, item) = Run<Item>(done => Network.Get("/item", new() { ["a"] = "1", ["b"] = "x y", ["k y"] = "v&w" }, done));
        Run<Item>(done => Network.Get("/item?z=0", new() { ["a"] = "1" }, done));
        Run<Item>(done => Network.Get("/item", null, done));

        Assert.Null(error);
        Assert.Equal(200, response!.StatusCode);
        Assert.Equal(("a", 2), (item!.name, item.count));
        Assert.Equal(["/item?a=1&b=x+y&k+y=v%26w", "/item?z=0&a=1", "/item"], _server.Requests.Select(r => r.PathAndQuery));
        Assert.All(_server.Requests, r =>
        {
            // Even a GET without a body carries the JSON content type.
            Assert.Equal(("GET", Secret, "7", "application/json", ""), (r.Method, r.Headers["Authorization"], r.Headers["X-Id"], r.Headers["Content-Type"], r.BodyText));
        });
        AssertNoFailureReported();
    }

    [Fact]
    public void Post_forms_send_json_bodies_and_the_two_dictionary_form_its_first_dictionary_as_query()
    {
        // Non-ASCII text must reach the server unescaped, with only the quotation marks inside it
        // escaped.
        var (_, _, item) = Run<Item>(done => Network.Post("/item", new() { ["k"] = "v", ["名字"] = "\"引号\"" }, done));
        var (_, _, items) = RunArray<Item>(done => Network.PostArray("/items", new() { ["p"] = "1" }, done));
        Run<Item>(done => Network.Post("/item", new() { ["q"] = "a b" }, new() { ["k"] = "v" }, done));
        // A null dictionary is still serialized, so the body is the JSON literal null and not an
        // empty string.
        Run<Item>(done => Network.Post("/item", null, done));

        Assert.Equal("a", item!.name);
        Assert.Equal(["a", "b"], items!.Select(i => i.name));
        Assert.Equal(
            [
                ("POST", "/item", """{"k":"v","名字":"\"引号\""}"""),
                ("POST", "/items", """{"p":"1"}"""),
                ("POST", "/item?q=a+b", """{"k":"v"}"""),
                ("POST", "/item", "null"),
            ],
            _server.Requests.Select(r => (r.Method, r.PathAndQuery, r.BodyText)));
        Assert.All(_server.Requests, r => Assert.Equal("application/json", r.Headers["Content-Type"]));
        AssertNoFailureReported();
    }

    [Fact]
    public void Get_array_reads_every_record_and_delete_answers_without_a_body()
    {
        var (_, _, items) = RunArray<Item>(done => Network.GetArray("/items", new() { ["page"] = "2" }, done));
        (RestError? deleteError, RestResponse? deleteResponse) = RunDelete("/things/3");

        Assert.Equal([("a", 1), ("b", 2)], items!.Select(i => (i.name, i.count)));
        Assert.Null(deleteError);
        // 204 has no content, and a delete must count that as success.
        Assert.Equal(204, deleteResponse!.StatusCode);
        Assert.Equal([("GET", "/items?page=2"), ("DELETE", "/things/3")], _server.Requests.Select(r => (r.Method, r.PathAndQuery)));
        AssertNoFailureReported();
    }

    /// <summary>
    /// Columns are the path, whether the server can be reached, and the expected report. "/text" is
    /// the odd case: a response arrives, yet the call fails with code 0 and both flags False, so
    /// neither flag alone can be used to detect a failure.
    /// </summary>
    public static TheoryData<string, bool, string> Failures => new()
    {
        { "/missing", true, """{"code":"404","body":"nf","isHttpError":"True","IsNetworkError":"False"}""" },
        { "/boom", true, """{"code":"500","body":"","isHttpError":"True","IsNetworkError":"False"}""" },
        { "/text", true, """{"code":"0","body":null,"isHttpError":"False","IsNetworkError":"False"}""" },
        { "/item", false, """{"code":"0","body":null,"isHttpError":"False","IsNetworkError":"True"}""" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_reaches_the_host_as_action_400_after_the_clients_error_line_and_before_the_callback(string url, bool reachable, string report)
    {
        if (!reachable)
        {
            // Routes the module to an address where nothing listens, which turns an otherwise good
            // path into a network error.
            SendRoute(-2, 0, new() { ["host"] = LoopbackHttpServer.ClosedAddress(), ["header"] = _headers });
        }

        var (error, response, item) = Run<Item>(done => Network.Get(url, null, done));

        Assert.NotNull(error);
        Assert.Null(item);
        Assert.Equal(reachable, response is not null);
        // The copy was taken inside the callback, so finding both actions in it, in this order,
        // proves that they were sent before the callback ran.
        Assert.Equal(["-1", "400"], _actionsAtCallback.Select(a => a.Id));
        Assert.Equal(report, _actionsAtCallback[1].Text);
        Assert.Contains(Lines, l => l.Type == LogType.Log && l.Text.StartsWith("错误了", StringComparison.Ordinal));
        AssertNoSecretLogged();
    }

    [Fact]
    public void A_failed_delete_is_reported_before_its_callback_and_logged_without_its_query()
    {
        (RestError? error, RestResponse? response) = RunDelete("/missing?token=s3cret");

        Assert.Equal(404, error!.StatusCode);
        Assert.Equal(404, response!.StatusCode);
        Assert.Equal("""{"code":"404","body":"nf","isHttpError":"True","IsNetworkError":"False"}""", _actionsAtCallback.Single(a => a.Id == "400").Text);
        // The logged address ends at the path: "/missing?token=s3cret" appears as "/missing".
        Assert.Contains(Lines, l => l.Text == "错误了" + _server.BaseUrl + "/missing");
        AssertNoSecretLogged();
    }

    [Fact]
    public void A_content_type_of_the_host_replaces_the_json_one_and_the_hosts_headers_stay_as_they_were()
    {
        // The lower-case name must replace the default "Content-Type", so header names are matched
        // without regard to case.
        SendRoute(-2, 0, new() { ["host"] = _server.BaseUrl, ["header"] = new Dictionary<string, string> { ["content-type"] = "text/plain", ["X-Id"] = "8" } });
        // Taken before the requests, so the comparison at the end would reveal a default header
        // written into the host's own dictionary.
        Dictionary<string, string> hostHeaders = Network.config!.header!;

        Run<Item>(done => Network.Post("/item", new() { ["k"] = "v" }, done));
        Run<Item>(done => Network.Get("/item", null, done));

        Assert.All(_server.Requests, r => Assert.Equal("text/plain", r.Headers["Content-Type"]));
        Assert.Equal(new Dictionary<string, string> { ["content-type"] = "text/plain", ["X-Id"] = "8" }, hostHeaders);
    }

    [Fact]
    public void The_rest_log_names_method_address_and_status_and_never_headers_payloads_or_bodies()
    {
        Run<Item>(done => Network.Post("/item", new() { ["password"] = "p4ss" }, done));
        Run<Item>(done => Network.Get("/missing", null, done));

        string log = string.Join("\n", Lines.Select(l => l.Text));
        Assert.Contains("REST POST " + _server.BaseUrl + "/item 200", log);
        Assert.Contains("REST GET " + _server.BaseUrl + "/missing failed with status 404", log);
        Assert.DoesNotContain("p4ss", log);
        // The quoted "a" is the name in the record that "/item" returns, so its absence shows that
        // response bodies are not logged.
        Assert.DoesNotContain("\"a\"", log);
        AssertNoSecretLogged();
    }

    [Fact]
    public void Without_a_configuration_a_request_fails_as_a_network_error_and_is_reported()
    {
        // A route without data removes the configuration set up in InitializeAsync. The request
        // must then fail through the normal callback rather than throw, and never reach the
        // server.
        SendRoute(-2, 0);

        var (error, _, _) = Run<Item>(done => Network.Get("/item", null, done));

        Assert.True(error!.IsNetworkError);
        Assert.Equal("""{"code":"0","body":null,"isHttpError":"False","IsNetworkError":"True"}""", _actionsAtCallback.Single(a => a.Id == "400").Text);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Sends one request and blocks until its callback has run. Host.Actions is cleared first, so
    /// the copy holds only what this request caused, and assertions made afterwards on Host.Actions
    /// cover only the time since the last Run.
    /// </summary>
    private (RestError? Error, RestResponse? Response, T? Body) Run<T>(Action<Action<RestError?, RestResponse?, T?>> send)
    {
        (RestError?, RestResponse?, T?)? outcome = null;
        Host.Actions.Clear();
        send((error, response, body) =>
        {
            _actionsAtCallback = [.. Host.Actions];
            outcome = (error, response, body);
        });
        WaitFor(() => outcome is not null);
        return outcome!.Value;
    }

    /// <summary>
    /// Lets callers name just the element type: RunArray&lt;Item&gt; becomes Run with Item[] as its
    /// body type.
    /// </summary>
    private (RestError? Error, RestResponse? Response, T[]? Body) RunArray<T>(Action<Action<RestError?, RestResponse?, T[]?>> send)
    {
        return Run(send);
    }

    private (RestError? Error, RestResponse? Response) RunDelete(string url)
    {
        // The delete callback has no body argument, so it is adapted to the three-argument form
        // with a null body, which is dropped again.
        var (error, response, _) = Run<object>(done => Network.Delete(url, (e, r) => done(e, r, null)));
        return (error, response);
    }

    /// <summary>
    /// Steps the player on every pass so that the module can make progress, and sleeps for a
    /// millisecond to avoid a busy loop. After ten seconds the assertion fails the test instead of
    /// letting it hang.
    /// </summary>
    private void WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the request did not complete");
            Thread.Sleep(1);
            Player.Step();
        }
    }

    /// <summary>
    /// A failed request sends both "-1" and "400", so either one alone is enough to fail this
    /// check.
    /// </summary>
    private void AssertNoFailureReported()
    {
        Assert.DoesNotContain(Host.Actions, a => a.Id is "400" or "-1");
    }

    /// <summary>
    /// Looks at log lines and host actions alike, since a failure is written to both.
    /// </summary>
    private void AssertNoSecretLogged()
    {
        Assert.DoesNotContain(Lines, l => l.Text.Contains("s3cret", StringComparison.Ordinal));
        Assert.DoesNotContain(Host.Actions, a => a.Text.Contains("s3cret", StringComparison.Ordinal));
    }
}
