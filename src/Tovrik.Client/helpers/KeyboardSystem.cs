using Tovrik.Engine;

namespace Dovanth5;

/// <summary>
/// A per-frame table of key states with press and hold timing. States: 1 went down this frame,
/// 2 held, 0 released this frame, -1 hold consumed; no entry is idle. The app renews the table once
/// per frame (<see cref="RenewKeyToogle"/>).
/// </summary>
public class KeyboardSystem : Component
{
    public Key[] m_aryKeyCode = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];
    public Dictionary<Key, int> m_dicKeyToogle = [];
    public Dictionary<Key, float> m_dicKeyTimeFlag = [];
    // Keys pressed and released between two renewals: down now, released at the next renewal.
    private readonly HashSet<Key> m_setReleaseNext = [];

    /// <remarks>
    /// A key pressed and released inside one frame reads as down in this frame and as released in the
    /// next, so the press is seen and then the release, in their order.
    /// </remarks>
    public void RenewKeyToogle()
    {
        if (EngineLoop.Current is not { } loop)
            return;
        var input = loop.Input;
        foreach (var key in m_aryKeyCode)
        {
            ClearKeyToogle(key);
            if (m_setReleaseNext.Count > 0 && m_setReleaseNext.Remove(key) && !input.GetKey(key))
            {
                SetKeyData(key, false);
                continue;
            }
            if (input.GetKey(key))
            {
                SetKeyData(key, true);
            }
            else if (input.GetKeyDown(key))
            {
                SetKeyData(key, true);
                m_setReleaseNext.Add(key);
                continue;
            }
            if (input.GetKeyUp(key))
                SetKeyData(key, false);
        }
    }

    /// <summary>Forgets a key that is released or whose hold was consumed.</summary>
    public void ClearKeyToogle(Key key)
    {
        if (m_dicKeyToogle.TryGetValue(key, out int iState) && iState <= 0)
        {
            m_dicKeyToogle.Remove(key);
            m_dicKeyTimeFlag.Remove(key);
        }
    }

    public void SetKeyData(Key key, bool bToogle)
    {
        bool bKnown = m_dicKeyToogle.TryGetValue(key, out int iState);
        if (bToogle)
        {
            if (!bKnown)
                m_dicKeyToogle[key] = 1;
            else if (iState > 0)
                m_dicKeyToogle[key] = 2;
            m_dicKeyTimeFlag.TryAdd(key, Now);
        }
        else if (bKnown && iState > 0)
        {
            m_dicKeyToogle[key] = 0;
        }
    }

    public bool isDown(Key key) => m_dicKeyToogle.TryGetValue(key, out int iState) && iState == 1;

    public bool isUp(Key key) => m_dicKeyToogle.TryGetValue(key, out int iState) && iState <= 0;

    /// <summary>Held for at least <paramref name="fDelay"/> seconds.</summary>
    public bool isPress(Key key, float fDelay) => HeldFor(key, fDelay);

    /// <summary>Held for at least <paramref name="fTime"/> seconds; a true answer consumes the hold, so the key starts over as newly pressed.</summary>
    public bool isHold(Key key, float fTime)
    {
        if (!HeldFor(key, fTime))
            return false;
        m_dicKeyToogle[key] = -1;
        return true;
    }

    private bool HeldFor(Key key, float fSeconds) =>
        m_dicKeyToogle.TryGetValue(key, out int iState) && iState > 0
        && m_dicKeyTimeFlag.TryGetValue(key, out float fDown) && Now - fDown >= fSeconds;

    private static float Now => EngineLoop.Current?.Time.Time ?? 0f;
}
