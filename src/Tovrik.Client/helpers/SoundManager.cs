using Tovrik.Engine;

namespace Dovanth5;

/// <summary>
/// Background music and sound effects from two lists of clips, each clip with its own volume ratio.
/// One music track plays at a time, looped; any number of effects play at once, each on a short-lived
/// object that <see cref="UpdateSound"/> removes once it has finished.
/// </summary>
public class SoundManager : Component
{
    public List<AudioClip> m_aryList_acBGM = [];
    public List<float> m_aryList_fBGMVolRatio = [];
    public List<AudioClip> m_aryList_acSE = [];
    public List<float> m_aryList_fSEVolRatio = [];
    public Sound? m_snBGM;
    public int m_iBGMIndex = -1;
    public List<Sound> m_aryList_snSE = [];
    public List<SoundDelayer> m_aryList_sdSE = [];
    public float m_fVolBGM = 0.5f;
    public float m_fVolSE = 0.5f;
    public bool m_bEnableBGM = true;
    public bool m_bEnableSE = true;

    [DoNotClone] internal Random m_random = new();

    public float BGM_Volume => m_fVolBGM;

    public float SE_Volume => m_fVolSE;

    public bool BGM_Enabled => m_bEnableBGM;

    public bool SE_Enabled => m_bEnableSE;

    public void AddBGM(AudioClip? clip, float fVolRatio) => Add(m_aryList_acBGM, m_aryList_fBGMVolRatio, clip, fVolRatio);

    public void AddSE(AudioClip? clip, float fVolRatio) => Add(m_aryList_acSE, m_aryList_fSEVolRatio, clip, fVolRatio);

    private static void Add(List<AudioClip> clips, List<float> ratios, AudioClip? clip, float fVolRatio)
    {
        if (clip is null)
            return;
        clips.Add(clip);
        ratios.Add(fVolRatio is > 1f or < 0f || float.IsNaN(fVolRatio) ? 1f : fVolRatio);
    }

    public void ClearBGM()
    {
        m_aryList_acBGM.Clear();
        m_aryList_fBGMVolRatio.Clear();
    }

    public void ClearSE()
    {
        m_aryList_acSE.Clear();
        m_aryList_fSEVolRatio.Clear();
    }

    /// <summary>Stops the effects and empties both lists; music that plays goes on.</summary>
    public void ClearAllSound()
    {
        StopAllSound(false);
        ClearBGM();
        ClearSE();
    }

    // ---- music ----

    /// <param name="index">Negative: a random track.</param>
    public void PlayBGM(int index)
    {
        if (index >= 0 && index == m_iBGMIndex && m_snBGM is { isPlaying: true })
            return;
        StopSound(m_snBGM);
        int iCount = m_aryList_acBGM.Count;
        if (iCount == 0)
        {
            Warn("[SoundManager] No BGM to Play");
            return;
        }
        if (index >= iCount)
        {
            Warn("[SoundManager] BGM index out of range");
            index = 0;
        }
        else if (index < 0)
        {
            index = m_random.Next(iCount);
        }
        // Music that is off keeps the track the game asked for, so turning it on plays that one.
        if (!m_bEnableBGM)
        {
            m_iBGMIndex = index;
            return;
        }
        DOVANTH.Trace("[SoundManager] PlayBGM index " + index, false);
        m_iBGMIndex = index;
        m_snBGM = PlaySound(m_aryList_acBGM[index], m_fVolBGM * m_aryList_fBGMVolRatio[index], true, false);
    }

    public void StopBGM()
    {
        m_iBGMIndex = -1;
        StopSound(m_snBGM);
    }

    public void NextBGM()
    {
        if (m_bEnableBGM)
            PlayBGM(m_iBGMIndex + 1 >= m_aryList_acBGM.Count ? 0 : m_iBGMIndex + 1);
    }

    public void PrevBGM()
    {
        if (m_bEnableBGM)
            PlayBGM(m_iBGMIndex - 1 < 0 ? m_aryList_acBGM.Count - 1 : m_iBGMIndex - 1);
    }

    /// <summary>Another track at random; with a single track that one starts again.</summary>
    public void ChangeBGM()
    {
        StopSound(m_snBGM);
        if (!m_bEnableBGM)
            return;
        int iCount = m_aryList_acBGM.Count;
        int index;
        if (iCount < 2)
        {
            index = 0;
        }
        else if (m_iBGMIndex < 0 || m_iBGMIndex >= iCount)
        {
            index = m_random.Next(iCount);
        }
        else
        {
            // Uniform over the other tracks, without drawing until one differs.
            index = m_random.Next(iCount - 1);
            if (index >= m_iBGMIndex)
                index++;
        }
        PlayBGM(index);
    }

    public void ToggleBGM(bool bValue)
    {
        if (m_bEnableBGM == bValue)
            return;
        m_bEnableBGM = bValue;
        if (bValue)
            PlayBGM(m_iBGMIndex);
        else
            StopSound(m_snBGM);
    }

    public void ChangeBGMVolume(float fValue)
    {
        m_fVolBGM = fValue;
        if (m_bEnableBGM && m_snBGM?.source is { IsDestroyed: false } source)
        {
            float fRatio = m_iBGMIndex >= 0 && m_iBGMIndex < m_aryList_fBGMVolRatio.Count ? m_aryList_fBGMVolRatio[m_iBGMIndex] : 1f;
            source.Volume = fRatio * fValue;
        }
    }

    // ---- effects ----

    public Sound? PlaySE(int index, bool bLoop = false)
    {
        if (m_aryList_acSE.Count == 0)
        {
            Warn("[SoundManager] No SE to Play");
            return null;
        }
        if (!m_bEnableSE)
            return null;
        if (index < 0 || index >= m_aryList_acSE.Count)
        {
            Warn("[SoundManager] SE index out of range");
            return null;
        }
        return PlaySound(m_aryList_acSE[index], m_fVolSE * m_aryList_fSEVolRatio[index], bLoop, true);
    }

    /// <summary>Plays an effect after <paramref name="fDelay"/> (truncated) further calls of <see cref="UpdateSound"/>.</summary>
    public void DelayPlaySE(int index, float fDelay) => m_aryList_sdSE.Add(new SoundDelayer(index, (int)fDelay));

    public void ToggleSE(bool bValue)
    {
        if (m_bEnableSE == bValue)
            return;
        m_bEnableSE = bValue;
        if (!bValue)
            StopAllSE();
    }

    /// <summary>Playing effects take the new volume as it is; later ones take it times their ratio.</summary>
    public void ChangeSEVolume(float fValue)
    {
        m_fVolSE = fValue;
        if (!m_bEnableSE)
            return;
        foreach (var sound in m_aryList_snSE)
        {
            if (sound.source is { IsDestroyed: false } source)
                source.Volume = fValue;
        }
    }

    // ---- any sound ----

    public Sound PlaySound(AudioClip clip, float fVolume, bool bLoop, bool bIsSE)
    {
        var sound = new Sound(SceneObject, bIsSE ? "effect" : "bgm");
        var source = sound.source!;
        if (m_bEnableSE || !bIsSE)
        {
            source.Clip = clip;
            source.Loop = bLoop;
            source.Volume = fVolume;
        }
        source.Priority = 255;
        source.Play();
        if (bIsSE)
            m_aryList_snSE.Add(sound);
        return sound;
    }

    /// <summary>Stops the sound at once and destroys its object.</summary>
    public void StopSound(Sound? sound)
    {
        if (sound is null)
            return;
        if (ReferenceEquals(sound, m_snBGM))
            m_snBGM = null;
        else
            m_aryList_snSE.Remove(sound);
        // Destroying waits for the end of the frame; the source stops now, so a replay in this frame is not mistaken for it.
        if (sound.source is { IsDestroyed: false } source)
            source.Stop();
        SceneObject.Destroy(sound.go);
        sound.source = null;
    }

    public void StopAllSound(bool bIncludeBGM)
    {
        if (bIncludeBGM)
            StopSound(m_snBGM);
        StopAllSE();
    }

    /// <summary>Once per frame: finished effects go, delayed effects count down and play.</summary>
    public void UpdateSound()
    {
        for (int i = m_aryList_snSE.Count - 1; i >= 0; i--)
        {
            var sound = m_aryList_snSE[i];
            if (!sound.isPlaying)
                StopSound(sound);
        }
        for (int i = 0; i < m_aryList_sdSE.Count;)
        {
            var delayer = m_aryList_sdSE[i];
            if (delayer.iDelay > 0)
            {
                delayer.iDelay--;
                i++;
                continue;
            }
            m_aryList_sdSE.RemoveAt(i);
            PlaySE(delayer.iIndex, false);
        }
    }

    private void StopAllSE()
    {
        for (int i = m_aryList_snSE.Count - 1; i >= 0; i--)
            StopSound(m_aryList_snSE[i]);
    }

    private static void Warn(string strText)
    {
        DOVANTH.WriteLog(strText, true);
        DVDebug.Warning(strText);
    }
}
