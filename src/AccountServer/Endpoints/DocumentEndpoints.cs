using Halvoren.AccountServer.Hosting;
using Microsoft.AspNetCore.StaticFiles;

namespace Halvoren.AccountServer.Endpoints;

/// <summary>
/// The documents folder under "/pdf/" (privacy policy, information sheets): whatever files the
/// operator puts there, read-only.
/// </summary>
/// <remarks>
/// Names are checked before they touch the file system: segments of letters, digits, spaces and
/// "-", "_", "." only, none starting with a dot (so no "..", no hidden files), no drive letters or
/// backslashes; the resolved path, links followed, must still lie inside the folder.
/// </remarks>
internal static class DocumentEndpoints
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public static IEndpointRouteBuilder MapDocumentEndpoints(this IEndpointRouteBuilder routes)
    {
        var settings = routes.ServiceProvider.GetRequiredService<AccountServerSettings>();
        var root = settings.DocumentsFolder is null ? null : Path.GetFullPath(settings.DocumentsFolder);

        routes.MapMethods("/pdf/{**name}", [HttpMethods.Get, HttpMethods.Head], context =>
        {
            var name = context.Request.RouteValues["name"] as string;
            var path = root is null ? null : Resolve(root, name);
            if (path is null)
            {
                return NotFound(context);
            }

            if (!ContentTypes.TryGetContentType(path, out var contentType))
            {
                contentType = "application/octet-stream";
            }

            context.Response.Headers["X-Content-Type-Options"] = "nosniff";
            return TypedResults.PhysicalFile(path, contentType, enableRangeProcessing: true).ExecuteAsync(context);
        });

        return routes;
    }

    /// <summary>The full path of an existing file inside <paramref name="root"/>, or null.</summary>
    internal static string? Resolve(string root, string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 255)
        {
            return null;
        }

        var segments = name.Split('/');
        foreach (var segment in segments)
        {
            if (segment.Length == 0 || segment[0] == '.' || segment[^1] == ' ')
            {
                return null;
            }

            foreach (var c in segment)
            {
                if (!(char.IsLetterOrDigit(c) || c is '-' or '_' or '.' or ' '))
                {
                    return null;
                }
            }
        }

        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        var candidate = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
        if (!candidate.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            return null;
        }

        var file = new FileInfo(candidate);
        if (!file.Exists)
        {
            return null;
        }

        // A link inside the folder may point anywhere; follow it and apply the same rule, and do the
        // same for every folder on the way.
        var realRoot = RealPath(root);
        var real = RealPath(candidate);
        if (realRoot is null || real is null)
        {
            return null;
        }

        var realRootWithSeparator = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return real.StartsWith(realRootWithSeparator, StringComparison.Ordinal) ? real : null;
    }

    private static string? RealPath(string path)
    {
        try
        {
            // Resolve each component from the top so that linked folders are followed as well.
            var full = Path.GetFullPath(path);
            var rootOfPath = Path.GetPathRoot(full)!;
            var current = rootOfPath;
            foreach (var part in full[rootOfPath.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
            {
                current = Path.Combine(current, part);
                FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
                if (info.LinkTarget is not null)
                {
                    var target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target is null)
                    {
                        return null;
                    }

                    current = Path.GetFullPath(target.FullName);
                }
            }

            return current;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync("Documento no encontrado.");
    }
}
