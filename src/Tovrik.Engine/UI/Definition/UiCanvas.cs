using System.Numerics;

namespace Tovrik.Engine;

/// <summary>A root canvas with a scaler to a reference resolution (fitting the width at match 0, the height at 1).</summary>
public sealed class UiCanvas(string name) : UiNode(name, Place.Fill)
{
    public int SortOrder { get; init; }

    public Vector2 ReferenceResolution { get; init; } = new(1280f, 720f);

    public float Match { get; init; }

    protected override void Decorate(SceneObject obj)
    {
        obj.AddComponent<Canvas>().SortOrder = SortOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchWidthOrHeight = Match;
    }
}
