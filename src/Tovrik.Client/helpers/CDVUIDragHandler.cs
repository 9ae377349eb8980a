using System.Numerics;
using Tovrik.Engine;

namespace Dovanth5;

/// <summary>
/// Tracks the plane a UI element is dragged on: its parent's rectangle at the drag's start, or, with
/// <see cref="dragOnSurfaces"/>, the rectangle under the pointer as the drag goes. The element must
/// sit under a UI parent.
/// </summary>
public class CDVUIDragHandler : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool dragOnSurfaces = true;
    public ScrollView? scroll;
    public RectTransform? m_DraggingPlane;
    public RectTransform? m_rtSelf;
    public Vector3 m_posOrigin;
    public Vector3 m_posDragBegin;

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_DraggingPlane = SceneObject.Parent?.Transform;
        if (m_DraggingPlane is not null)
            m_posDragBegin = m_DraggingPlane.WorldPosition;
        m_rtSelf = Transform;
        m_posOrigin = m_rtSelf.WorldPosition;
        UpdateDraggingPlane(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (m_DraggingPlane is not null)
            UpdateDraggingPlane(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    private void UpdateDraggingPlane(PointerEventData eventData)
    {
        if (dragOnSurfaces && eventData.PointerEnter is { IsDestroyed: false } over)
            m_DraggingPlane = over.Transform;
    }

    /// <summary>The component <typeparamref name="T"/> of <paramref name="go"/> or of its nearest ancestor that has one.</summary>
    public static T? FindInParents<T>(SceneObject? go) where T : class
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            if (o.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }
}
