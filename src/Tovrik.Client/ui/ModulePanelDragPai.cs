/*
 * Turns trigger enter and exit events into two flags that other code can poll. Init must run
 * first: it adds one event handler per area to the piece, each with its own callback. The flags
 * are set independently, so both can be true while the areas overlap.
 */
using Dovanth5;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// On a draggable piece: tells whether it is over the sea area or the hand area, and lights the
/// sea area while the piece is over it. The piece and both areas need trigger boxes.
/// </summary>
public class ModulePanelDragPai : Component
{
    /// <summary>
    /// White at about 39% opacity when lit and, below, about 20% when dim.
    /// </summary>
    private static readonly Color SeaLit = Color.White.WithAlpha(100f / 255f);
    private static readonly Color SeaDim = Color.White.WithAlpha(50f / 255f);

    public bool m_bInSea;
    public bool m_bInHand;
    public SceneObject? m_goSeaArea;
    public SceneObject? m_goHandArea;
    public TriggerEventHandler? m_tehSea;
    public TriggerEventHandler? m_tehHand;

    public void Init(SceneObject goSeaArea, SceneObject goHandArea)
    {
        m_goSeaArea = goSeaArea;
        m_goHandArea = goHandArea;
        m_tehSea = SceneObject.AddComponent<TriggerEventHandler>();
        m_tehSea.Init(goSeaArea, OnTriggerSeaArea);
        m_tehHand = SceneObject.AddComponent<TriggerEventHandler>();
        m_tehHand.Init(goHandArea, OnTriggerHandArea);
    }

    public bool GetInSea() => m_bInSea;

    public bool GetInHand() => m_bInHand;

    public void OnTriggerSeaArea(SceneObject goTarget, string triggerState)
    {
        var image = goTarget.GetComponent<Image>();
        // A state other than ENTER or EXIT changes nothing.
        switch (triggerState)
        {
            case TriggerState.ENTER:
                m_bInSea = true;
                if (image is not null)
                    image.Color = SeaLit;
                break;
            case TriggerState.EXIT:
                m_bInSea = false;
                // Dims only an image whose alpha is above 10/255, so an area that was made
                // transparent during the drag does not reappear when the piece leaves.
                if (image is not null && image.Color.A > 10f / 255f)
                    image.Color = SeaDim;
                break;
        }
    }

    public void OnTriggerHandArea(SceneObject goTarget, string triggerState)
    {
        switch (triggerState)
        {
            case TriggerState.ENTER:
                m_bInHand = true;
                break;
            case TriggerState.EXIT:
                m_bInHand = false;
                break;
        }
    }
}
