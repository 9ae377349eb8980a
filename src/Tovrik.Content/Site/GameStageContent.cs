using Tovrik.Engine;

namespace Tovrik.Content;

/// <summary>
/// The game stage's entry in Update.xml and the bundles it loads. The scene and its art are
/// placeholders until the game's own scene definitions replace <see cref="BuildBundles"/>; the
/// names here are the ones that scene uses.
/// </summary>
public static class GameStageContent
{
    public const string StageName = "StageGamePK";
    public const int GameNo = 1;
    public const int GameOrder = 1;

    /// <summary>The game's scene and the bundle that holds it.</summary>
    public const string SceneName = "GamePK";
    public const string SceneBundle = "game_pk_scene";

    /// <summary>Sprites, atlases and templates of the game's screens (the "Character" atlas among them).</summary>
    public const string UiBundle = "game_pk_ui";

    /// <summary>The sound effects and the tunes, under the asset names the game plays them by.</summary>
    public const string SoundBundle = "game_pk_sound";

    public static StageDefinition Stage { get; } = new(
        StageName, GameNo, GameOrder,
        [new StageScene(SceneName, SceneBundle)],
        [new StageBundle(UiBundle), new StageBundle(SoundBundle)]);

    /// <summary>The stage's bundles by path (without extension), in Update.xml order.</summary>
    public static List<(string Path, BundleWriter Bundle)> BuildBundles()
    {
        var scene = new BundleWriter { Name = SceneBundle, HoldsScenes = true };
        scene.AddAsset(SceneName, BundleAssetTypes.Scene, "scenes/" + SceneName + ".json", PlaceholderScene());
        return
        [
            (SceneBundle, scene),
            (UiBundle, new BundleWriter { Name = UiBundle }),
            (SoundBundle, new BundleWriter { Name = SoundBundle }),
        ];
    }

    // The camera and canvas the stage looks up by name when it enters; nothing else yet.
    private static byte[] PlaceholderScene()
    {
        var camera = new SceneObject("Main Camera", null);
        camera.AddComponent<Camera>();
        var canvas = new SceneObject("Canvas", null);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        return SceneWriter.WriteScene(SceneName, [camera, canvas]);
    }
}
