using Dovanth5;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>Where the shared panels live: the scene object named "GlobalCanvas", kept across scene loads.</summary>
internal static class ModuleCanvas
{
    public const string Name = "GlobalCanvas";

    /// <summary>The global canvas's object, or null (logged) when the scene has none.</summary>
    public static SceneObject? Find(string strWho)
    {
        var go = SceneObject.FindActive("/" + Name);
        if (go is null)
            ModuleLog.Error("[" + strWho + "] " + Name + " not exist");
        return go;
    }

    /// <summary>The child at <paramref name="strPath"/> below <paramref name="goParent"/>, or null (logged).</summary>
    public static SceneObject? Child(SceneObject? goParent, string strPath, string strWho)
    {
        if (goParent is null)
            return null;
        var go = goParent.Find(strPath);
        if (go is null)
            ModuleLog.Error("[" + strWho + "] " + goParent.Name + "/" + strPath + " not exist");
        return go;
    }

    public static T? Component<T>(SceneObject? goParent, string strPath, string strWho) where T : class =>
        Child(goParent, strPath, strWho)?.GetComponent<T>();
}

/// <summary>The framework log and the debug console, as the modules report to them.</summary>
internal static class ModuleLog
{
    public static void Error(string strText)
    {
        DOVANTH.WriteLog(strText, true);
        DVDebug.Error(strText);
    }

    /// <summary>An error for the console only (the image displays of the number modules write these).</summary>
    public static void ConsoleError(string strText) => DVDebug.Error(strText);

    public static void Warning(string strText)
    {
        DOVANTH.WriteLog(strText, true);
        DVDebug.Warning(strText);
    }
}
