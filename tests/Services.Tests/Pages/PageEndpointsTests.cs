/*
 * Requests each linked page by path from a running service and checks its status, its text and,
 * for pages that exist, its content type.
 */
using System.Net;
using Services.Tests.Session;

namespace Services.Tests.Pages;

/// <summary>The pages the client links to are served as HTML by the local services host.</summary>
public sealed class PageEndpointsTests
{
    /// <summary>
    /// Both store names lead to the same text, while a name that is not a known store gets 404,
    /// even when it contains markup.
    /// </summary>
    [Theory]
    [InlineData("/privacy", HttpStatusCode.OK, "用户协议与隐私政策")]
    [InlineData("/store/android", HttpStatusCode.OK, "新版本已发布")]
    [InlineData("/store/ios", HttpStatusCode.OK, "新版本已发布")]
    [InlineData("/store/<script>", HttpStatusCode.NotFound, "")]
    public async Task The_linked_pages_are_served(string path, HttpStatusCode status, string text)
    {
        await using var run = await SessionServiceRun.StartAsync();

        using var response = await run.Http.GetAsync(new Uri(path, UriKind.Relative));
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, response.StatusCode);
        Assert.Contains(text, body, StringComparison.Ordinal);
        if (status == HttpStatusCode.OK)
        {
            // MediaType leaves out the parameters, so the charset is checked separately; the
            // Chinese text depends on it.
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
        }
    }
}
