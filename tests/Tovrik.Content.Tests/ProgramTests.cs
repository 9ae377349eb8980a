/*
 * Runs the program's Main in process and checks its exit code and what it writes to the error
 * stream. Bad content and an unwritable output folder give 1, and a wrong command line gives 2.
 * Console.Error is shared by the whole process, so it is swapped for a StringWriter during each
 * call and put back in a finally block.
 */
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
        // The program reports the source file under the assets folder that was passed in, not just
        // its relative name. Equality after trimming means nothing else may be printed.
        Assert.Equal($"error: {Path.Combine(assets, "words/words.tsv")}:9: word id \"cat\" is used twice (first on line 1)", error.ToString().Trim());
    }

    private static (int Code, string Error) Run(params string[] args)
    {
        var error = new StringWriter();
        var saved = Console.Error;
        try
        {
            Console.SetError(error);
            // Tuple items are evaluated left to right, so the text is read only after Main has
            // finished writing.
            return (Program.Main(args), error.ToString());
        }
        finally
        {
            Console.SetError(saved);
        }
    }

    // The first line says what is wrong, the usage follows.
    [Theory]
    [InlineData("", "usage: Tovrik.Content OUT")]
    [InlineData("a b", "Tovrik.Content: one output folder only ('a', then 'b')")]
    [InlineData("out --unknown", "Tovrik.Content: unknown option --unknown")]
    [InlineData("out --assets", "Tovrik.Content: --assets needs a value")]
    [InlineData("out --assets /no/such/assets", "Tovrik.Content: --assets: the folder '/no/such/assets' does not exist")]
    public void A_wrong_command_line_exits_2_saying_why(string commandLine, string firstLine)
    {
        // Removing empty entries turns the empty command line into no arguments at all rather than
        // one empty argument.
        var (code, error) = Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, code);
        // The expected folder goes through GetFullPath because the program prints the full path,
        // which can differ by platform, for example by a drive letter.
        Assert.StartsWith(firstLine.Replace("/no/such/assets", Path.GetFullPath("/no/such/assets"), StringComparison.Ordinal), error);
    }

    [Fact]
    public void An_output_folder_that_cannot_be_written_exits_1_with_one_line()
    {
        // An ordinary file already occupies the output path, so no folder can be created there.
        string file = Path.Combine(TestAssets.NewTempDir(), "a-file");
        File.WriteAllText(file, "");
        var (code, error) = Run(file, "--assets", TestAssets.Small());
        Assert.Equal(1, code);
        Assert.StartsWith($"Tovrik.Content: cannot build the site into '{file}': ", error);
        Assert.Single(error.Trim().Split('\n'));
    }
}
