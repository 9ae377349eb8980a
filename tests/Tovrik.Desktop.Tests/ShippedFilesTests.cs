namespace Tovrik.Desktop.Tests;

/// <summary>What travels with the program in its folder (the build output is what a publish copies).</summary>
public sealed class ShippedFilesTests
{
    // Each face's licence asks for its text to go wherever the face goes.
    [Theory]
    [InlineData("Andika-Regular.ttf", new[] { "Andika-LICENSE.txt" })]
    [InlineData("DroidSansFallbackFull.ttf", new[] { "DroidSansFallback-LICENSE.txt", "Apache-2.0.txt" })]
    public void Every_font_ships_with_its_licence_beside_it(string font, string[] licences)
    {
        string fonts = Path.Combine(AppContext.BaseDirectory, "fonts");
        Assert.True(File.Exists(Path.Combine(fonts, font)), font);
        foreach (string licence in licences)
            Assert.True(File.Exists(Path.Combine(fonts, licence)), licence + " is not beside " + font);
    }
}
