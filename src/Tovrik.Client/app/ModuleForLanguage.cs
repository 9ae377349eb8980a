using Tovrik.Engine;

namespace HVX;

/// <summary>
/// Base of panels whose texts follow the app language: the text and image elements to fill, and the
/// name of the object template whose texts apply to them.
/// </summary>
public class ModuleForLanguage
{
    public List<Text> TextForLanguageList;
    public List<Image> ImageForLanguageList;
    public string PrefabName = "";

    public ModuleForLanguage()
    {
        TextForLanguageList = [];
        ImageForLanguageList = [];
    }
}
