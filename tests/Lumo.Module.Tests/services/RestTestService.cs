using Lumo.TestSupport;
using Microsoft.AspNetCore.Http;

namespace Lumo.Module.Tests.services;

/// <summary>
/// A JSON REST service on a <see cref="LoopbackHttpServer"/>: "/item" answers one record, "/items" an array,
/// "/missing" 404 with "nf", "/boom" 500 with no text, "/text" a body that is not JSON, anything else 204.
/// </summary>
internal static class RestTestService
{
    public static Task<LoopbackHttpServer> StartAsync() => LoopbackHttpServer.StartAsync(Answer);

    private static async Task Answer(HttpContext context)
    {
        (int status, string? text) = context.Request.Path.Value switch
        {
            "/item" => (200, """{"name":"a","count":2}"""),
            "/items" => (200, """[{"name":"a","count":1},{"name":"b","count":2}]"""),
            "/missing" => (404, "nf"),
            "/boom" => (500, null),
            "/text" => (200, "not json"),
            _ => (204, null),
        };
        context.Response.StatusCode = status;
        if (text is not null)
        {
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(text);
        }
    }
}
