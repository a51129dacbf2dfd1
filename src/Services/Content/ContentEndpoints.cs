using Services.Faults;

namespace Services.Content;

/// <summary>
/// The content server and the release server: package files under
/// "{contentPath}/{platform}/{package}/{file}" (with "{package}.version" the package's current
/// version, never cached), release manifests by an address template with
/// "{platform}" and an optional "{channel}".
/// </summary>
public static class ContentEndpoints
{
    /// <summary>The route values that name a release manifest's folder, outermost first.</summary>
    private static readonly string[] RouteKeys = { "platform", "channel" };

    private static readonly string[] GetAndHead = { HttpMethods.Get, HttpMethods.Head };

    public static void MapContent(this IEndpointRouteBuilder endpoints, string contentPath, string contentFolder, FaultInjector faults)
    {
        var root = Path.GetFullPath(contentFolder);
        endpoints.MapMethods(contentPath.TrimEnd('/') + "/{platform}/{package}/{file}", GetAndHead, (HttpContext context, string platform, string package, string file) =>
        {
            if (!PathSegments.IsSafe(platform) || !PathSegments.IsSafe(package) || !PathSegments.IsSafe(file))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }

            var path = Path.Combine(root, platform, package, file);
            if (IsVersionFile(package, file))
            {
                // A package's current version changes with every publication: no cache may keep it.
                context.Response.Headers.CacheControl = "no-store";
                return FileResponder.ServeAsync(context, path, file, faults, "text/plain; charset=utf-8");
            }

            return FileResponder.ServeAsync(context, path, file, faults, "application/octet-stream");
        });
    }

    /// <summary>The file "{package}.version" holds the version the package currently publishes; the package builder writes it last.</summary>
    private static bool IsVersionFile(string package, string file) => string.Equals(file, package + ".version", StringComparison.Ordinal);

    /// <summary>
    /// Maps the release manifests. The file for a request is
    /// "{releasesFolder}/{platform}/{channel}/release.json" when the template has a channel,
    /// else "{releasesFolder}/{platform}/release.json". With a content root (the content server
    /// runs beside), a manifest names it, whatever the stored manifest names; the host gives it
    /// from its configuration, never from what a request says its host is.
    /// </summary>
    public static void MapReleases(this IEndpointRouteBuilder endpoints, string routeTemplate, string releasesFolder, FaultInjector faults, Func<string>? contentRoot = null)
    {
        var root = Path.GetFullPath(releasesFolder);
        endpoints.MapMethods(routeTemplate, GetAndHead, (HttpContext context) =>
        {
            var segments = new List<string>();
            foreach (var key in RouteKeys)
            {
                if (context.Request.RouteValues.TryGetValue(key, out var value))
                {
                    var text = value?.ToString();
                    if (!PathSegments.IsSafe(text))
                    {
                        context.Response.StatusCode = StatusCodes.Status404NotFound;
                        return Task.CompletedTask;
                    }

                    segments.Add(text!);
                }
            }

            var path = Path.Combine([root, .. segments, "release.json"]);
            if (contentRoot is null)
            {
                return FileResponder.ServeAsync(context, path, "release.json", faults, "application/json");
            }

            var served = contentRoot();
            return FileResponder.ServeAsync(context, path, "release.json", faults, "application/json", stored => ReleaseManifestBody.WithContentRoot(stored, served));
        });
    }
}
