using System.Globalization;
using Tovrik.Engine;

namespace Dovanth5;

/// <summary>
/// Numbered callback points on the clips of its object's animator: <see cref="AddAnimatorEvent"/>
/// puts an event at a fraction of a clip that calls <see cref="EventFunc"/> with its number, and
/// <see cref="SetEventFunc"/> says what that number does.
/// </summary>
public class AddAnimatorEventFunc : Component
{
    public delegate void CallbackFunction();

    public Dictionary<int, CallbackFunction> m_AnimPlayEvent = [];
    public AnimationClip[] m_ary_AnimClip = [];
    public bool m_bInit;

    public void Init()
    {
        if (GetComponent<Animator>() is not { } animator)
        {
            DOVANTH.Trace("[AddAnimatorEventFunc] Init -> 初始化失败", false);
            return;
        }
        m_ary_AnimClip = [.. animator.Controller?.Clips ?? []];
        m_AnimPlayEvent = [];
        m_bInit = true;
    }

    /// <param name="fCallFunctionTime">Where in the clip, as a fraction of its length.</param>
    public void AddAnimatorEvent(string sClipName, float fCallFunctionTime, int iEventNumber)
    {
        DOVANTH.Trace("[AddAnimatorEventFunc] AddAnimatorEvent sClipName: " + sClipName + " AddAnimationTime: "
            + fCallFunctionTime.ToString(CultureInfo.InvariantCulture) + " iEventNumber: " + iEventNumber, false);
        if (!m_bInit)
        {
            string strErr = "[AddAnimatorEventFunc] AddAnimatorEvent -> 尚未初始化 m_bInit: " + m_bInit;
            DOVANTH.WriteLog(strErr, true);
            DVDebug.Error(strErr);
            return;
        }
        var clip = Array.Find(m_ary_AnimClip, c => c.Name == sClipName);
        if (clip is null)
        {
            DOVANTH.Trace("[AddAnimatorEventFunc] AddAnimatorEvent -> 未找到对应的 Clip   sClipName: " + sClipName, false);
            return;
        }
        clip.AddEvent(new AnimationEvent { Time = clip.Length * fCallFunctionTime, FunctionName = nameof(EventFunc), IntParameter = iEventNumber });
    }

    /// <summary>What event number <paramref name="iEventNumber"/> calls; null forgets it.</summary>
    public void SetEventFunc(int iEventNumber, CallbackFunction? fn)
    {
        if (fn is null)
            m_AnimPlayEvent.Remove(iEventNumber);
        else
            m_AnimPlayEvent[iEventNumber] = fn;
    }

    /// <summary>Called by the animation system at an event point.</summary>
    public void EventFunc(int iNumber)
    {
        if (m_AnimPlayEvent.TryGetValue(iNumber, out var fn))
            fn();
    }
}
