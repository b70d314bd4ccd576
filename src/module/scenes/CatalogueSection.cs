using MyApp.Catalogue;

namespace MyApp.Scenes;

/// <summary>The content catalogue manager that the remote asset loading goes through.</summary>
internal static class CatalogueSection
{
    public static void Build(GameSceneContext context)
    {
        var addressables = context.AddManager<AddressablesManager>("AddressablesManager");
        addressables.ReadyCatalogue();
        context.Wire(() => context.Get<AssetsDataManager>()?.addressablesManager = addressables);
    }
}
