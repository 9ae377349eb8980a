using System.Globalization;
using Tovrik.Engine;

namespace Dovanth5;

/// <summary>A registered camera and the orthographic size or field of view it had when registered.</summary>
public readonly record struct CameraInfo(Camera m_Camera, float M_CAMERASIZEORFOV, bool m_bCameraIsOrthographicSize);

/// <summary>
/// Keeps the picture right on screens of any aspect ratio: on a screen wider than the reference
/// every registered UI scaler (and the global canvas's) fits the height and cameras keep their own
/// size; on one as wide or narrower the scalers fit the width and cameras widen their view to match.
/// </summary>
public class AspectRatioSetting : Component
{
    public int DefaultScreenWidth = 1280;
    public int DefaultScreenHeight = 720;
    public float M_FScreenSizeWidth = 1280;
    public float M_FScreenSizeHeight = 720;
    public float m_fScreenSizeWidth;
    public float m_fScreenSizeHeight;
    public float m_fWorH;
    public List<CameraInfo> m_ListAllCamera = [];
    public List<CanvasScaler> m_ListAllCanvas = [];
    public CanvasScaler? m_GlobalCanvas;

    protected override void Start()
    {
        if (DefaultScreenWidth > 0 && DefaultScreenHeight > 0)
        {
            M_FScreenSizeWidth = DefaultScreenWidth;
            M_FScreenSizeHeight = DefaultScreenHeight;
        }
        ResetScreenSize();
        m_GlobalCanvas = SceneObject.FindActive("/GlobalCanvas")?.GetComponent<CanvasScaler>();
        if (m_GlobalCanvas is null)
            Error("[AspectRatioSetting] m_GlobalCanvas 未正确设置");
    }

    protected override void Update()
    {
        if (m_ListAllCamera.Count > 0 && m_ListAllCanvas.Count > 0 && m_GlobalCanvas is not null)
            SetScreenSizeFunc();
    }

    public void AddCamera(Camera? CameraTemp)
    {
        if (CameraTemp is null)
        {
            Error("[AspectRatioSetting] AddCamera 失败 CameraTemp为空");
            return;
        }
        bool bOrthographic = CameraTemp.Orthographic;
        m_ListAllCamera.Add(new CameraInfo(CameraTemp, bOrthographic ? CameraTemp.OrthographicSize : CameraTemp.FieldOfView, bOrthographic));
    }

    public void AddCanvasScaler(CanvasScaler? CanvasTemp)
    {
        if (CanvasTemp is null)
        {
            Error("[AspectRatioSetting] AddCanvasScaler 失败 CanvasTemp为空");
            return;
        }
        m_ListAllCanvas.Add(CanvasTemp);
    }

    /// <summary>Forgets every registration; the next ones are adapted on the following frame.</summary>
    public void ClearList()
    {
        m_ListAllCamera.Clear();
        m_ListAllCanvas.Clear();
        ResetScreenSize();
    }

    public void SetScreenSizeFunc()
    {
        if (EngineLoop.Current is not { } loop)
            return;
        float w = loop.Platform.ScreenWidth, h = loop.Platform.ScreenHeight;
        if (w == m_fScreenSizeWidth && h == m_fScreenSizeHeight)
            return;
        DOVANTH.Trace("[AspectRatioSetting] SetScreenSizeFunc > Width: " + w.ToString(CultureInfo.InvariantCulture) + " Height: " + h.ToString(CultureInfo.InvariantCulture), false);
        float W = M_FScreenSizeWidth, H = M_FScreenSizeHeight;
        bool bWider = W / H < w / h;
        foreach (var scaler in m_ListAllCanvas)
        {
            if (!scaler.IsDestroyed)
                scaler.MatchWidthOrHeight = bWider ? 1f : 0f;
        }
        if (m_GlobalCanvas is { IsDestroyed: false } global)
            global.MatchWidthOrHeight = bWider ? 1f : 0f;
        foreach (var info in m_ListAllCamera)
        {
            var camera = info.m_Camera;
            if (camera.IsDestroyed)
                continue;
            float fValue = info.M_CAMERASIZEORFOV;
            if (!bWider)
                fValue = info.m_bCameraIsOrthographicSize ? fValue * (W / H) / (w / h) : W * h / w * fValue / H;
            if (info.m_bCameraIsOrthographicSize)
                camera.OrthographicSize = fValue;
            else
                camera.FieldOfView = fValue;
        }
        m_fScreenSizeWidth = w;
        m_fScreenSizeHeight = h;
    }

    private void ResetScreenSize()
    {
        m_fScreenSizeWidth = M_FScreenSizeWidth;
        m_fScreenSizeHeight = M_FScreenSizeHeight;
        m_fWorH = M_FScreenSizeWidth / M_FScreenSizeHeight;
    }

    private static void Error(string strText)
    {
        DOVANTH.WriteLog(strText, true);
        DVDebug.Error(strText);
    }
}
