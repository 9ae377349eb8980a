namespace HVX.Module;

/// <summary>
/// Where a panel asks for its registered texts in the current language. The multilingual tables
/// plug in here; without them the panel keeps the texts of its definition.
/// </summary>
public static class ModuleLanguage
{
    public static Action<ModuleForLanguage>? SetMultilingualToPrefab { get; set; }

    internal static void Apply(ModuleForLanguage module) => SetMultilingualToPrefab?.Invoke(module);
}
