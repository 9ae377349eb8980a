using System.Collections;

namespace Tovrik.Engine;

/// <summary>The children of a <see cref="UiNode"/>, in order; adding a sequence (a loop) adds each of its items.</summary>
public sealed class UiChildren : IReadOnlyList<UiNode>
{
    private readonly List<UiNode> m_items = [];

    public int Count => m_items.Count;

    public UiNode this[int index] => m_items[index];

    public void Add(UiNode child)
    {
        ArgumentNullException.ThrowIfNull(child);
        m_items.Add(child);
    }

    public void Add(IEnumerable<UiNode> children)
    {
        ArgumentNullException.ThrowIfNull(children);
        foreach (var child in children)
            Add(child);
    }

    public IEnumerator<UiNode> GetEnumerator() => m_items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
