using System.Numerics;
using Tovrik.Engine;

namespace Dovanth5;

/// <summary>Value setters on its own object for animations and tweens to call by name.</summary>
public class UpdateEventHandler : Component
{
    public void UpdatePosition(Vector3 v) => Transform.WorldPosition = v;

    public void UpdateLocalPosition(Vector3 v) => Transform.LocalPosition = v;

    public void UpdateLocalScale(Vector3 v) => Transform.LocalScale = v;

    /// <summary>Euler angles in degrees; a UI element turns about z only.</summary>
    public void UpdateRotation(Vector3 v) => Transform.LocalRotation = v.Z;

    /// <summary>The alpha of the object's group, or else of its image's colour.</summary>
    public void UpdateCanvasAlpha(float a)
    {
        if (GetComponent<CanvasGroup>() is { } group)
            group.Alpha = a;
        else if (GetComponent<Image>() is { } image)
            image.Color = image.Color.WithAlpha(a);
    }

    // Every object's placement is its UI rectangle, so the canvas setters are the same as the plain ones.
    public void UpdateCanvasPosition(Vector3 v) => UpdatePosition(v);

    public void UpdateCanvasLocalScale(Vector3 v) => UpdateLocalScale(v);

    public void UpdateCanvasRotation(Vector3 v) => UpdateRotation(v);

    public void UpdateLineRendererStart(Vector3 v) => GetComponent<LineRenderer>()?.SetPosition(0, v);

    public void UpdateLineRendererEnd(Vector3 v) => GetComponent<LineRenderer>()?.SetPosition(1, v);
}
