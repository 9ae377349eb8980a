using Tovrik.Engine;

namespace Dovanth5;

/// <summary>Keeps its object (its root) across scene loads.</summary>
public class SceneObjectKeeper : Component
{
    protected override void Start() => SceneObject.KeepAcrossSceneLoads();
}
