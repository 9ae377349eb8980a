namespace NUV_GamePK;

/// <summary>Objects of the stage's scene with the tag "Button", found by the member's own name.</summary>
public enum EButton
{
    None = -1,
    /// <summary>Start button of the start dialog.</summary>
    Button_PageC_Start = 0,
    /// <summary>Close button of the start dialog.</summary>
    Button_PageC_x = 1,
    Max = 2,
}
