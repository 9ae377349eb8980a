using Dovanth5;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>What the panels built over a stage share: a panel from the stage's template under the global canvas, and the stage's digit sprites.</summary>
internal static class ModulePanels
{
    /// <summary>A copy of the stage's template, named after it, under the global canvas with its own local placement.</summary>
    public static SceneObject? FromTemplate(CDVStage stage, string strTemplate, string strWho)
    {
        var canvas = ModuleCanvas.Find(strWho);
        var go = stage.CreateFromAsset(BundleAssetTypes.Template, strTemplate);
        if (go is null)
        {
            ModuleLog.Error("[" + strWho + "] " + strTemplate + " not exist");
            return null;
        }
        go.Name = strTemplate;
        if (canvas is not null)
            go.SetParent(canvas, keepWorldPlacement: false);
        return go;
    }

    /// <summary>The stage's sprites <paramref name="strPrefix"/> + 0 … 9.</summary>
    public static Sprite[] Digits(CDVStage stage, string strPrefix, string strWho)
    {
        var digits = new Sprite[10];
        for (int i = 0; i < 10; i++)
        {
            if (stage.GetAsset(BundleAssetTypes.Sprite, strPrefix + i) is Sprite sprite)
                digits[i] = sprite;
            else
                ModuleLog.Error("[" + strWho + "] " + strPrefix + i + " not exist");
        }
        return digits;
    }
}
