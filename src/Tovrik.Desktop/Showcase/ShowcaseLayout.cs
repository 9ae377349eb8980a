/*
 * Fixes one screen as plain numbers: colours, two fractions and a set of boxes, none computed from
 * another. Each box is absolute, even one that lies inside another, so moving a panel means moving
 * its contents as well. A Box turns its corner and size into whole-pixel points through Centre and
 * At.
 */
using Tovrik.Engine;

namespace Tovrik.Desktop.Showcase;

/// <summary>
/// Where the showcase puts things, in reference pixels (1280 x 720) with the origin at the top-left
/// corner, as a screenshot is read. The screenshot test checks these places and colours.
/// </summary>
public static class ShowcaseLayout
{
    public const int Width = 1280;
    public const int Height = 720;

    public readonly record struct Box(int X, int Y, int W, int H)
    {
        public (int X, int Y) Centre => (X + W / 2, Y + H / 2);

        /// <summary>
        /// The casts drop the fraction, and a factor of 1 lands one pixel past the box:
        /// RedSwatch.At(1f, 1f) is (564, 176), while the square ends at 563 and 175.
        /// </summary>
        public (int X, int Y) At(float fx, float fy) => (X + (int)(W * fx), Y + (int)(H * fy));
    }

    public static readonly Color Background = Color.FromHex("#1A2230");
    public static readonly Color HeaderColor = Color.FromHex("#2E6FD8");
    public static readonly Color FooterColor = Color.FromHex("#263238");
    public static readonly Color Red = Color.FromHex("#E53935");
    public static readonly Color Green = Color.FromHex("#43A047");
    public static readonly Color Yellow = Color.FromHex("#FDD835");
    public static readonly Color Magenta = Color.FromHex("#D81B60");
    public static readonly Color Track = Color.FromHex("#37474F");
    public static readonly Color Fill = Color.FromHex("#26C6DA");
    public static readonly Color ButtonColor = Color.FromHex("#5C6BC0");
    public static readonly Color CheckerA = Color.FromHex("#ECEFF1");
    public static readonly Color CheckerB = Color.FromHex("#90A4AE");
    public static readonly Color StarColor = Color.FromHex("#FFCA28");
    public static readonly Color ChineseColor = Color.FromHex("#FFE082");

    public const float GroupAlpha = 0.5f;
    public const float FillAmount = 0.6f;

    public static readonly Box HeaderBox = new(0, 0, 1280, 72);
    public static readonly Box TitleBox = new(24, 12, 760, 48);
    public static readonly Box FooterBox = new(0, 680, 1280, 40);
    public static readonly Box FooterText = new(24, 684, 1232, 32);

    public static readonly Box PanelBox = new(32, 96, 420, 300);
    /// <summary>
    /// The text boxes of this panel sit 24 pixels in from its sides: 32 + 24 = 56, and 420 - 48 =
    /// 372.
    /// </summary>
    public static readonly Box EnglishText = new(56, 116, 372, 44);
    public static readonly Box ChineseText = new(56, 168, 372, 44);
    public static readonly Box MixedText = new(56, 220, 372, 48);
    public static readonly Box RightText = new(56, 276, 372, 36);
    public static readonly Box CentreText = new(56, 320, 372, 36);
    public static readonly Box WrappedPanel = new(32, 420, 420, 236);
    public static readonly Box WrappedText = new(52, 436, 380, 204);

    /// <summary>
    /// The six swatches step by 96 pixels, 80 wide with a gap of 16; the spinner after them shares
    /// their centre line at y 136.
    /// </summary>
    public static readonly Box RedSwatch = new(484, 96, 80, 80);
    public static readonly Box GreenSwatch = new(580, 96, 80, 80);
    public static readonly Box YellowSwatch = new(676, 96, 80, 80);
    public static readonly Box InactiveSwatch = new(772, 96, 80, 80);
    public static readonly Box TransparentSwatch = new(868, 96, 80, 80);
    public static readonly Box GroupSwatch = new(964, 96, 80, 80);
    public static readonly Box SpinnerBox = new(1084, 88, 96, 96);

    public static readonly Box FillBar = new(484, 200, 460, 28);

    public static readonly Box OuterMask = new(484, 252, 220, 150);
    /// <summary>
    /// Overhangs OuterMask on all four sides, so clipping shows at each edge.
    /// </summary>
    public static readonly Box MaskedChecker = new(434, 202, 400, 300);
    /// <summary>
    /// Shares only x 604 to 704 and y 302 to 402 with OuterMask, a 100 x 100 square; beyond that it
    /// reaches into ScrollBox.
    /// </summary>
    public static readonly Box InnerMask = new(604, 302, 200, 150);
    public static readonly Box ScrollBox = new(736, 252, 208, 150);
    public static readonly Box ScrollBarBox = new(950, 252, 14, 150);
    /// <summary>
    /// Twelve rows of 30 make 360 pixels against a 150-pixel ScrollBox: five fit and 210 pixels are
    /// left to scroll.
    /// </summary>
    public const int ScrollRows = 12;
    public const int ScrollRowHeight = 30;

    public static readonly Box SoundButtonBox = new(484, 430, 200, 56);
    public static readonly Box DisabledButtonBox = new(700, 430, 200, 56);
    public static readonly Box AspectIcon = new(920, 430, 240, 56);
    public static readonly Box LineBox = new(484, 520, 680, 120);
}
