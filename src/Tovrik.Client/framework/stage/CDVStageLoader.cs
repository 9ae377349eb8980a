using Tovrik.Engine;

namespace Dovanth5;

/// <summary>Creates and destroys the stage component on its own object, which survives scene loads.</summary>
public class CDVStageLoader : Component
{
    protected CDVStage? m_stage;

    public CDVStage? stageInstance => m_stage;

    public virtual void Init() => SceneObject.KeepAcrossSceneLoads();

    /// <returns>
    /// The stage held already, whatever its class (an entry aborted after creating it), or a new
    /// component of <paramref name="typeStage"/>.
    /// </returns>
    public CDVStage? CreateStage(Type typeStage)
    {
        if (m_stage is not null)
            return m_stage;
        if (!typeof(CDVStage).IsAssignableFrom(typeStage))
            throw new ArgumentException("CDVStageLoader::CreateStage == " + typeStage.Name + " is not a stage", nameof(typeStage));
        m_stage = (CDVStage)SceneObject.AddComponent(typeStage);
        return m_stage;
    }

    public CDVStage? CreateStage<T>() where T : CDVStage, new() => CreateStage(typeof(T));

    public void DestroyStage()
    {
        if (m_stage is null)
            return;
        Destroy(m_stage);
        m_stage = null;
    }
}
