namespace Tovrik.Engine;

/// <summary>Base of every loadable asset: something a bundle or the program ships, found by name.</summary>
public abstract class Asset
{
    /// <summary>The name the asset is found by (its bundle index name).</summary>
    public string Name { get; set; } = "";

    /// <summary>The loaded bundle the asset came from; null for assets made in code and once the bundle is unloaded.</summary>
    public AssetBundle? Bundle { get; internal set; }

    /// <summary>True once the asset has been released (its bundle unloaded with its objects).</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Drops the asset's data; references to it stay valid objects but hold nothing.</summary>
    internal void Release()
    {
        if (IsUnloaded)
            return;
        IsUnloaded = true;
        OnRelease();
    }

    /// <summary>Frees the asset's payload (pixels, samples, text).</summary>
    protected virtual void OnRelease() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
