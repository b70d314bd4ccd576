using System.Reflection;
using System.Runtime.Loader;

namespace MyApp.Samples.Tests;

[Collection(PackedSampleCollection.Name)]
public sealed class HostSurfaceTests(PackedSample sample)
{
    [Fact]
    public void The_packaged_bridge_offers_hosts_only_the_host_api_and_the_hosting_page_names_all_of_it()
    {
        Assert.True(sample.Build is { ExitCode: 0 }, sample.Build?.ToString());
        var context = new AssemblyLoadContext("packaged module", isCollectible: true);
        context.Resolving += (ctx, name) =>
            File.Exists(Path.Combine(sample.Output, name.Name + ".dll")) ? ctx.LoadFromAssemblyPath(Path.Combine(sample.Output, name.Name + ".dll")) : null;
        try
        {
            var module = context.LoadFromAssemblyPath(Path.Combine(sample.Output, "MyApp.Module.dll"));
            var bridge = module.GetExportedTypes().Where(t => t.Namespace == "MyApp.Bridge").Select(t => t.Name).Order();
            Assert.Equal(["IModuleHost", "ModuleHostLink", "NativeToastType"], bridge);

            var page = File.ReadAllText(Path.Combine(sample.Root, "docs", "hosting.md"));
            var members = new[] { module.GetType("MyApp.Bridge.IModuleHost")!, module.GetType("MyApp.Bridge.ModuleHostLink")! }
                .SelectMany(t => t.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                .Where(m => m is not MethodInfo { IsSpecialName: true })
                .Select(m => m is ConstructorInfo ? "new " + m.DeclaringType!.Name : m.Name)
                .Distinct();
            Assert.All(members, name => Assert.Contains(name, page, StringComparison.Ordinal));
        }
        finally
        {
            context.Unload();
        }
    }
}
