/*
 * Loads the module assembly from the sample's build output into its own load context, compares its
 * public types with a fixed list of three, and requires the hosting page to mention each type and
 * public member. The build comes from the shared fixture, so its success is checked before
 * anything is loaded.
 */
using System.Reflection;
using System.Runtime.Loader;

namespace MyApp.Samples.Tests;

[Collection(PackedSampleCollection.Name)]
public sealed class HostSurfaceTests(PackedSample sample)
{
    [Fact]
    public void The_packaged_module_offers_hosts_only_the_host_api_and_its_settings_and_the_hosting_page_names_all_of_it()
    {
        Assert.True(sample.Build is { ExitCode: 0 }, sample.Build?.ToString());
        var context = new AssemblyLoadContext("packaged module", isCollectible: true);
        // Dependencies are looked up beside the module; returning null for a file that is not
        // there leaves the name unresolved.
        context.Resolving += (ctx, name) =>
            File.Exists(Path.Combine(sample.Output, name.Name + ".dll")) ? ctx.LoadFromAssemblyPath(Path.Combine(sample.Output, name.Name + ".dll")) : null;
        try
        {
            var module = context.LoadFromAssemblyPath(Path.Combine(sample.Output, "MyApp.Module.dll"));
            var exported = module.GetExportedTypes();
            Assert.Equal(
                ["MyApp.Bridge.IModuleHost", "MyApp.Bridge.ModuleHostLink", "MyApp.Scenes.ModuleSettings"],
                exported.Select(t => t.FullName).Order());

            var page = File.ReadAllText(Path.Combine(sample.Root, "docs", "hosting.md"));
            Assert.All(exported, type => Assert.Contains($"`{type.FullName}`", page, StringComparison.Ordinal));
            // Inherited members are left out, and so are property and event accessors, which are
            // special-name methods; the property itself still counts. A constructor is searched
            // for as "new" plus its type's name.
            var members = exported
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
