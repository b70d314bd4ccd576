using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

namespace MyApp.Server.Endpoints;

/// <summary>Serves the content catalogue folder under /cdn/ as static files with ETag and Last-Modified.</summary>
internal static class CatalogueFiles
{
    internal const string RequestPath = "/cdn";

    internal static void UseCatalogueFiles(this IApplicationBuilder app, string folder)
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".glb"] = "model/gltf-binary";
        types.Mappings[".gltf"] = "model/gltf+json";
        types.Mappings[".hash"] = "text/plain";
        // The provider finds "name.json/" as the file "name.json" and the send then fails to open it: no
        // catalogue address ends in a slash, so such a path is simply not there.
        app.Use(async (context, next) =>
        {
            if (context.Request.Path.StartsWithSegments(RequestPath, out var rest) && rest.Value?.EndsWith('/') == true)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            await next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = RequestPath,
            // The provider refuses paths that leave the folder, and hides dot and hidden files.
            FileProvider = new PhysicalFileProvider(folder, ExclusionFilters.Sensitive),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = "no-cache",
        });
    }
}
