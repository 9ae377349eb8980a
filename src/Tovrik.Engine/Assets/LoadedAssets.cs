namespace Tovrik.Engine;

/// <summary>
/// Assets files may name: those of every loaded bundle (latest first), then those the program
/// ships (<see cref="BuiltIn"/>), such as the fonts and art of the first scene.
/// </summary>
public sealed class LoadedAssets : IAssetResolver
{
    public static LoadedAssets Instance { get; } = new();

    private LoadedAssets()
    {
    }

    /// <summary>Assets shipped with the program, registered at start-up.</summary>
    public static AssetRegistry BuiltIn { get; } = new();

    public Asset? FindAsset(Type type, string name)
    {
        var bundles = AssetBundle.AllLoaded;
        for (int i = bundles.Count - 1; i >= 0; i--)
        {
            if (bundles[i].Assets.FindAsset(type, name) is { } made)
                return made;
            if (!bundles[i].IsUnloaded && bundles[i].LoadAsset(name, type) is { } loaded)
                return loaded;
        }
        return BuiltIn.FindAsset(type, name);
    }
}
