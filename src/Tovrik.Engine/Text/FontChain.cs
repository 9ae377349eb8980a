namespace Tovrik.Engine;

/// <summary>
/// Faces tried in order for every character: the first that has the glyph draws it (Latin face,
/// then CJK face). A character no face has is drawn with the first face's missing-glyph box.
/// </summary>
public sealed class FontChain
{
    /// <summary>File names of the shipped faces under <c>fonts/</c> next to the program, in chain order.</summary>
    public static readonly IReadOnlyList<string> DefaultFaceFiles = ["Andika-Regular.ttf", "DroidSansFallbackFull.ttf"];

    private static readonly Lazy<FontChain> s_default = new(LoadDefault, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Font[] _faces;

    public FontChain(params Font[] faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Length == 0)
            throw new ArgumentException("FontChain::.ctor == a chain needs at least one face", nameof(faces));
        foreach (var f in faces)
            ArgumentNullException.ThrowIfNull(f, nameof(faces));
        _faces = (Font[])faces.Clone();
    }

    /// <summary>The shipped Latin and CJK faces, read once from <c>AppContext.BaseDirectory/fonts</c>.</summary>
    /// <exception cref="FileNotFoundException">A shipped face is missing from the program folder.</exception>
    public static FontChain Default => s_default.Value;

    public IReadOnlyList<Font> Faces => _faces;

    /// <summary>The face that draws the first character.</summary>
    public Font Primary => _faces[0];

    /// <summary>The face and glyph for a code point (glyph 0 of the primary face when none has it).</summary>
    public Font Resolve(int codepoint, out int glyph)
    {
        foreach (var face in _faces)
        {
            glyph = face.GetGlyphIndex(codepoint);
            if (glyph != 0)
                return face;
        }
        glyph = 0;
        return _faces[0];
    }

    /// <summary>Loads the faces named by <see cref="DefaultFaceFiles"/> from a folder.</summary>
    public static FontChain LoadFrom(string folder)
    {
        var faces = new Font[DefaultFaceFiles.Count];
        for (int i = 0; i < faces.Length; i++)
        {
            string path = Path.Combine(folder, DefaultFaceFiles[i]);
            if (!File.Exists(path))
                throw new FileNotFoundException($"FontChain::LoadFrom == font file {path} is missing", path);
            faces[i] = Font.FromFile(path);
        }
        return new FontChain(faces);
    }

    private static FontChain LoadDefault() => LoadFrom(Path.Combine(AppContext.BaseDirectory, "fonts"));
}
