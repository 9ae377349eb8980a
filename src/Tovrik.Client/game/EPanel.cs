namespace NUV_GamePK;

/// <summary>Objects of the stage's scene with the tag "Panel", found by the member's own name.</summary>
public enum EPanel
{
    None = -1,
    /// <summary>The level's start dialog.</summary>
    Panel_DialogGameStart = 0,
    /// <summary>The ready / go banner of the match.</summary>
    Panel_MainBTN_1 = 1,
    MainBTN_1_A_L = 2,
    MainBTN_1_A_R = 3,
    Max = 4,
}
