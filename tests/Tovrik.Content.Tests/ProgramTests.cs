namespace Tovrik.Content.Tests;

/// <summary>The command line: a bad source ends the program with exit code 1 and one error line.</summary>
public sealed class ProgramTests
{
    [Fact]
    public void A_bad_source_exits_1_with_the_path_and_line_on_stderr()
    {
        string assets = TestAssets.Small();
        TestAssets.Write(assets, Vocabulary.WordsFile, string.Join("", TestAssets.SmallWords.Select(w => w + "\n")) + "cat\tkitten\t小猫\t1\tcat\n");
        var error = new StringWriter();
        var saved = Console.Error;
        int code;
        try
        {
            Console.SetError(error);
            code = Program.Main([TestAssets.NewTempDir(), "--assets", assets]);
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Equal(1, code);
        Assert.Equal($"error: {Path.Combine(assets, "words/words.tsv")}:9: word id \"cat\" is used twice (first on line 1)", error.ToString().Trim());
    }

    [Theory]
    [InlineData("")]
    [InlineData("a b")]
    [InlineData("out --unknown")]
    public void A_wrong_command_line_exits_2(string commandLine) =>
        Assert.Equal(2, Program.Main(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
}
