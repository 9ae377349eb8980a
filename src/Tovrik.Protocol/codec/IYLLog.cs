namespace Yorlan3;

/// <summary>A log sink; <paramref name="bShow"/> asks it to also show the line.</summary>
public interface IYLLog
{
    void Write(string strLog, bool bShow);
}
