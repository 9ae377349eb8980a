namespace Tovrik.Engine;

/// <summary>Receives the contacts of the <see cref="TriggerBox2D"/>s on its object.</summary>
public interface ITriggerHandler2D
{
    /// <summary>The boxes started to overlap this frame.</summary>
    void OnTriggerEnter2D(TriggerBox2D other);

    /// <summary>The boxes still overlap (every frame after the enter).</summary>
    void OnTriggerStay2D(TriggerBox2D other);

    /// <summary>The boxes stopped overlapping, or one of them was switched off or destroyed.</summary>
    void OnTriggerExit2D(TriggerBox2D other);
}

/// <summary>
/// A trigger area: the object's rectangle on screen (its world bounds). Overlapping boxes report
/// enter, stay and exit to the <see cref="ITriggerHandler2D"/> components of both objects, once per
/// frame after late update. Boxes only touching at an edge do not overlap.
/// </summary>
public sealed class TriggerBox2D : Component
{
    [DoNotClone]
    internal int m_id;

    /// <summary>The area on screen.</summary>
    public Rect WorldRect => Transform.GetWorldRect();

    protected override void OnEnable()
    {
        if (SceneObject.Loop is { } loop)
            loop.Triggers.Register(this);
    }
}

/// <summary>Finds which trigger boxes overlap each frame and reports the changes.</summary>
public sealed class TriggerSystem2D : IEngineSubsystem
{
    private static int s_nextId;

    private readonly EngineLoop _loop;
    private readonly List<TriggerBox2D> _boxes = new();
    private readonly List<Rect> _rects = new();
    private readonly List<(TriggerBox2D A, TriggerBox2D B)> _contacts = new();
    private readonly List<(TriggerBox2D A, TriggerBox2D B)> _next = new();

    internal TriggerSystem2D(EngineLoop loop) => _loop = loop;

    /// <summary>Pairs overlapping as of the last update.</summary>
    public int ContactCount => _contacts.Count;

    internal void Register(TriggerBox2D box)
    {
        if (box.m_id == 0)
            box.m_id = Interlocked.Increment(ref s_nextId);
        if (!_boxes.Contains(box))
            _boxes.Add(box);
    }

    void IEngineSubsystem.EarlyUpdate()
    {
    }

    void IEngineSubsystem.PostLateUpdate() => Update();

    /// <summary>Compares this frame's overlaps with the last frame's and reports enter, stay and exit.</summary>
    public void Update()
    {
        // Boxes switched off or destroyed leave the list; their contacts end below.
        _boxes.RemoveAll(static b => b.IsDestroyed || !b.IsActiveAndEnabled);
        _rects.Clear();
        foreach (var b in _boxes)
            _rects.Add(b.WorldRect);

        _next.Clear();
        for (int i = 0; i < _boxes.Count; i++)
        {
            for (int j = i + 1; j < _boxes.Count; j++)
            {
                if (_rects[i].Overlaps(_rects[j]))
                    _next.Add(Ordered(_boxes[i], _boxes[j]));
            }
        }

        foreach (var c in _contacts)
        {
            if (!_next.Contains(c))
                Send(c, Contact.Exit);
        }
        foreach (var c in _next)
            Send(c, _contacts.Contains(c) ? Contact.Stay : Contact.Enter);
        _contacts.Clear();
        _contacts.AddRange(_next);
    }

    private static (TriggerBox2D, TriggerBox2D) Ordered(TriggerBox2D a, TriggerBox2D b) => a.m_id < b.m_id ? (a, b) : (b, a);

    private enum Contact { Enter, Stay, Exit }

    private void Send((TriggerBox2D A, TriggerBox2D B) pair, Contact contact)
    {
        Deliver(pair.A, pair.B, contact);
        Deliver(pair.B, pair.A, contact);
    }

    private void Deliver(TriggerBox2D self, TriggerBox2D other, Contact contact)
    {
        if (self.m_object is not { IsDestroyed: false } obj)
            return;
        var comps = obj.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler2D handler || !comps[i].IsActiveAndEnabled)
                continue;
            try
            {
                switch (contact)
                {
                    case Contact.Enter:
                        handler.OnTriggerEnter2D(other);
                        break;
                    case Contact.Stay:
                        handler.OnTriggerStay2D(other);
                        break;
                    default:
                        handler.OnTriggerExit2D(other);
                        break;
                }
            }
            catch (Exception e)
            {
                _loop.ReportException(e, comps[i].GetType().Name + ".OnTrigger" + contact + "2D");
            }
        }
    }
}
