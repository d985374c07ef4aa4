using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace BrackenFold.DevServer.Update;

/// <summary>Adds the update server's static file serving to an ASP.NET Core pipeline.</summary>
public static class UpdateFileMiddleware
{
    /// <summary>The folder of the update server's URLs, "/Android/...".</summary>
    public const string PlatformFolder = "Android";

    /// <summary>
    /// Serves GET and HEAD requests for "/Android/..." from <paramref name="publishedFolder"/>
    /// (which holds Android/): 200 with the file, 404 for a missing or unsafe path; other
    /// requests go on down the pipeline.
    /// </summary>
    public static IApplicationBuilder UseUpdateFiles(this IApplicationBuilder app, string publishedFolder)
    {
        var folder = new PublishedFolder(publishedFolder);
        return app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "";
            var firstSegment = path.Split('/', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (firstSegment != PlatformFolder)
            {
                await next(context);
                return;
            }
            if (!HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return;
            }
            var file = folder.Resolve(path);
            if (file is null)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = new FileInfo(file).Length;
            if (HttpMethods.IsGet(context.Request.Method))
            {
                await context.Response.SendFileAsync(file, context.RequestAborted);
            }
        });
    }
}
