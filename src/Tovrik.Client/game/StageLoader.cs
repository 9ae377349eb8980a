using Dovanth5;

namespace NUV_GamePK;

/// <summary>The scene component that creates the game's stages; it becomes the common stage loader when it starts.</summary>
public class StageLoader : CDVStageLoader
{
    protected override void Start()
    {
        Init();
        DOVANTH.SetCommonStageLoader(this);
    }
}
