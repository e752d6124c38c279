using System.Collections.Frozen;
using Microsoft.AspNetCore.Routing.Patterns;

namespace LastBase.Server.Hosting;

/// <summary>
/// Serves the pages with a fixed path (every page of the protocol, the health check) straight from a table of
/// path and method to the page's delegate, without the routing machinery: the table is built once from the mapped
/// endpoints, so a page is mapped as usual (MapPost) and served the same way. Anything the table does not hold
/// exactly (another method, a path with a trailing slash, an unknown path) goes on to routing, which answers it as
/// before (405, 404).
/// </summary>
internal sealed class PageDispatch(RequestDelegate next, IEnumerable<EndpointDataSource> sources)
{
    private FrozenDictionary<string, Page>? _pages;

    private sealed record Page(string[] Methods, RequestDelegate Serve);

    public Task InvokeAsync(HttpContext ctx)
    {
        var pages = _pages ??= Build(sources);
        var path = ctx.Request.Path.Value;
        if (path is not null && pages.TryGetValue(path, out var page))
        {
            var method = ctx.Request.Method;
            foreach (var m in page.Methods)
                if (ReferenceEquals(m, method) || string.Equals(m, method, StringComparison.OrdinalIgnoreCase))
                    return page.Serve(ctx);
        }
        return next(ctx);
    }

    /// <summary>Every endpoint whose pattern is literal segments only, with its methods; routing matches paths without regard to case, so does the table.</summary>
    private static FrozenDictionary<string, Page> Build(IEnumerable<EndpointDataSource> sources)
    {
        var pages = new Dictionary<string, Page>(StringComparer.OrdinalIgnoreCase);
        foreach (var endpoint in sources.SelectMany(s => s.Endpoints).OfType<RouteEndpoint>())
        {
            if (endpoint.RequestDelegate is null || LiteralPath(endpoint.RoutePattern) is not { } path) continue;
            var methods = endpoint.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods;
            if (methods is null || methods.Count == 0) continue;
            // The framework's own method strings, so the usual comparison is by reference.
            var known = methods.Select(HttpMethods.GetCanonicalizedValue).ToArray();
            if (!pages.TryAdd(path, new Page(known, endpoint.RequestDelegate))) pages.Remove(path); // two endpoints for one path: leave it to routing
        }
        return pages.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);
    }

    private static string? LiteralPath(RoutePattern pattern)
    {
        if (pattern.Parameters.Count > 0 || pattern.PathSegments.Count == 0) return null;
        var path = "";
        foreach (var segment in pattern.PathSegments)
        {
            if (segment.Parts.Count != 1 || segment.Parts[0] is not RoutePatternLiteralPart literal) return null;
            path += "/" + literal.Content;
        }
        return path;
    }
}
