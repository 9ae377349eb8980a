using System.Globalization;
using System.Text;

namespace Tovrik.Content;

/// <summary>
/// One row of a tab-separated source file: its line number and cells. The source files are
/// edited by hand, so every complaint names the file and the line.
/// </summary>
internal sealed class TsvRow
{
    public TsvRow(string file, int line, string[] cells)
    {
        File = file;
        Line = line;
        Cells = cells;
    }

    public string File { get; }
    public int Line { get; }
    public string[] Cells { get; }

    public string this[int i] => Cells[i];

    public ContentSourceException Error(string reason) => new(File, Line, reason);

    /// <summary>Cell <paramref name="i"/> as a whole number in [min, max].</summary>
    public int Int(int i, string what, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!int.TryParse(Cells[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw Error($"{what} is not a whole number: \"{Cells[i]}\"");
        if (value < min || value > max)
            throw Error($"{what} {value} is outside {min}..{max}");
        return value;
    }

    /// <summary>Cell <paramref name="i"/>, which must not be empty.</summary>
    public string Text(int i, string what)
    {
        string s = Cells[i];
        if (s.Length == 0)
            throw Error($"{what} is empty");
        return s;
    }
}

/// <summary>Reads tab-separated source files: '#' starts a comment line, blank lines are skipped.</summary>
internal static class TsvSource
{
    /// <param name="displayName">How errors name the file (a path relative to the assets folder).</param>
    /// <param name="columns">Exact number of cells a row must have.</param>
    public static List<TsvRow> Read(string path, string displayName, int columns)
    {
        if (!System.IO.File.Exists(path))
            throw new ContentSourceException(displayName, 0, "the file does not exist");
        return Parse(System.IO.File.ReadAllText(path, Encoding.UTF8), displayName, columns);
    }

    public static List<TsvRow> Parse(string text, string displayName, int columns)
    {
        var rows = new List<TsvRow>();
        int line = 0;
        foreach (string raw in text.Split('\n'))
        {
            line++;
            string s = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line == 1 && s.Length > 0 && s[0] == '\uFEFF')
                s = s[1..];
            if (s.Trim().Length == 0 || s[0] == '#')
                continue;
            string[] cells = s.Split('\t');
            if (cells.Length != columns)
                throw new ContentSourceException(displayName, line,
                    $"{cells.Length} column{(cells.Length == 1 ? "" : "s")}, expected {columns} separated by TAB");
            for (int i = 0; i < cells.Length; i++)
                cells[i] = cells[i].Trim();
            rows.Add(new TsvRow(displayName, line, cells));
        }
        return rows;
    }
}
