namespace Tovrik.Engine;

/// <summary>Assets by type name and name: one per loaded bundle, one for what the program ships.</summary>
public sealed class AssetRegistry : IAssetResolver
{
    private readonly Dictionary<(string Type, string Name), Asset> _byKey = [];
    private readonly List<Asset> _all = [];

    /// <summary>In the order they were added.</summary>
    public IReadOnlyList<Asset> All => _all;

    public int Count => _all.Count;

    /// <summary>Adds an asset under its type's name; false (and nothing added) when that type already has the name.</summary>
    public bool Add(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!_byKey.TryAdd((asset.GetType().Name, asset.Name), asset))
            return false;
        _all.Add(asset);
        return true;
    }

    public bool Remove(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = (asset.GetType().Name, asset.Name);
        if (!_byKey.TryGetValue(key, out var found) || !ReferenceEquals(found, asset))
            return false;
        _byKey.Remove(key);
        _all.Remove(asset);
        return true;
    }

    public void Clear()
    {
        _byKey.Clear();
        _all.Clear();
    }

    /// <summary>The asset of that type name ("Sprite") and name, or null.</summary>
    public Asset? Find(string typeName, string name) => _byKey.GetValueOrDefault((typeName, name));

    public T? Find<T>(string name) where T : Asset => (T?)FindAsset(typeof(T), name);

    public Asset? FindAsset(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        if (type.IsSealed)
            return _byKey.TryGetValue((type.Name, name), out var exact) && type.IsInstanceOfType(exact) ? exact : null;
        foreach (var asset in _all)
        {
            if (asset.Name == name && type.IsInstanceOfType(asset))
                return asset;
        }
        return null;
    }
}

/// <summary>Looks through several resolvers in order; the first that knows the name wins.</summary>
internal sealed class ChainedResolver(params IAssetResolver[] chain) : IAssetResolver
{
    public Asset? FindAsset(Type type, string name)
    {
        foreach (var resolver in chain)
        {
            if (resolver.FindAsset(type, name) is { } found)
                return found;
        }
        return null;
    }
}
