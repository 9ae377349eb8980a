using System.Collections;
using Dovanth5;
using Tovrik.Engine;

namespace HVX;

/// <summary>
/// The app's base of stages: on entry it binds the scene's shared system objects, loads the
/// stage's server-message texts and stops the sounds of the previous stage; it declares the hooks
/// the main object calls for the back key and the mouse wheel.
/// </summary>
public class HVXBaseStage : CDVStage
{
    private NetworkSystem? m_network;
    private GlobalCanvas? m_globalCanvas;
    private KeyboardSystem? m_keyboard;
    private SoundManager? m_sound;
    private AspectRatioSetting? m_aspectRatio;

    public NetworkSystem? network => m_network;
    public GlobalCanvas? globalCanvas => m_globalCanvas;
    public KeyboardSystem? keyboard => m_keyboard;
    public SoundManager? sound => m_sound;
    public AspectRatioSetting? aspectRatio => m_aspectRatio;

    public override IEnumerator? Init(CDVStageData stageData)
    {
        DOVANTH.Trace("[HVXBaseStage] Init", true);
        base.Init(stageData);
        return null;
    }

    public override IEnumerator? Enter(object? objArgs) => EnterRoutine(objArgs);

    private IEnumerator EnterRoutine(object? objArgs)
    {
        yield return base.Enter(objArgs);
        DOVANTH.Trace("[HVXBaseStage] Enter", true);
        var main = DOVANTH.main as HVXMain ?? throw new InvalidOperationException("HVXBaseStage::Enter == the main object is not an HVXMain");
        m_globalCanvas = main.globalCanvas;
        m_sound = main.soundManager;
        // The previous stage's sounds stop before this one goes on.
        m_sound?.StopAllSound(true);
        m_keyboard = main.keyboard;
        m_network = main.network;
        m_aspectRatio = main.aspectRatio;
        LANGUAGE.LoadMultilingual(MultlingualXmlType.LanguageForServerMessage, stageName);
    }

    public override IEnumerator? Ready() => ReadyRoutine();

    private IEnumerator ReadyRoutine()
    {
        yield return base.Ready();
        DOVANTH.Trace("[HVXBaseStage] Ready", true);
        DOVANTH.main?.SetDefaultFont();
    }

    public override IEnumerator? Leave()
    {
        DOVANTH.Trace("[HVXBaseStage] Leave", true);
        m_sound?.StopAllSound(true);
        m_aspectRatio?.ClearList();
        base.Leave();
        return null;
    }

    /// <returns>A new copy of <paramref name="goNew"/>.</returns>
    public virtual SceneObject Create(SceneObject goNew) => goNew.Clone();

    public virtual void OnChangePaiColor() { }

    public virtual void OnChangeDesktopColor() { }

    /// <summary>The mouse wheel moved this frame by <paramref name="fValue"/> (not 0).</summary>
    public virtual void OnMouseWheel(float fValue) { }

    /// <summary>The device's back key (Escape) was released this frame.</summary>
    public virtual void GetAndroidBack() { }

    /// <summary>A text field of the stage takes the typed keys: letter keys type then, they are no shortcuts.</summary>
    public virtual bool isTakingText => false;

    /// <summary>Where the keyboard's focus starts on what the stage shows now (the level to play, a dialog's main button); null: where it is.</summary>
    public virtual Button? FocusStart() => null;

    /// <summary>Where the first key puts the focus when there is none (a match's first answer); null: the focus's start, else the first button.</summary>
    public virtual Button? FocusKeyStart() => null;

    /// <summary>True for a key the stage uses itself on what it shows now, which then does not move the focus.</summary>
    public virtual bool FocusKeyTaken(Key key) => false;

    /// <summary>An arrow key found no button that way.</summary>
    public virtual void FocusEdge(FocusMove move) { }
}
