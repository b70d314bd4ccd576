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
