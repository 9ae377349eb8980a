namespace Tovrik.Engine;

/// <summary>An object template: a saved subtree that is built anew on every <see cref="Instantiate"/>.</summary>
public sealed class Template : Asset
{
    private SceneFile? _file;
    private readonly IAssetResolver _assets;

    /// <param name="file">A template file (one root).</param>
    /// <param name="assets">Where the file's asset names are looked up.</param>
    public Template(SceneFile file, IAssetResolver assets)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(assets);
        if (file.Kind != SceneFile.TemplateKind)
            throw new ArgumentException($"Template::.ctor == \"{file.Name}\" is a {file.Kind} file, not a template", nameof(file));
        _file = file;
        _assets = assets;
    }

    /// <summary>The root's name.</summary>
    public string RootName => _file?.Objects[0].GetProperty("name").GetString() ?? "";

    /// <summary>
    /// Builds the subtree under <paramref name="parent"/>, or as a root of the loop's active scene
    /// when null; it comes alive there (Awake, OnEnable) with every property already set.
    /// </summary>
    /// <exception cref="InvalidDataException">The file names an unknown type, property or asset.</exception>
    /// <exception cref="InvalidOperationException">No parent and no running loop, or the template was unloaded.</exception>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var file = _file ?? throw new InvalidOperationException($"Template::Instantiate == \"{Name}\" was unloaded");
        SceneObject root = SceneReader.Instantiate(file, _assets)[0];
        if (parent is not null)
        {
            root.SetParent(parent, keepWorldPlacement: false);
        }
        else
        {
            var loop = EngineLoop.Current ?? throw new InvalidOperationException("Template::Instantiate == no parent and no running loop");
            loop.Scenes.MoveToScene(root, loop.Scenes.ActiveScene);
        }
        return root;
    }

    protected override void OnRelease() => _file = null;
}
