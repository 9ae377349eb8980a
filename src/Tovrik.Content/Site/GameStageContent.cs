using Tovrik.Engine;

namespace Tovrik.Content;

/// <summary>The game stage's entry in Update.xml and the three bundles it loads.</summary>
public static class GameStageContent
{
    public const string StageName = "StageGamePK";
    public const int GameNo = 1;
    public const int GameOrder = 1;

    /// <summary>The game's scene and the bundle that holds it with every picture and animation the scene names.</summary>
    public const string SceneName = GameScene.SceneName;
    public const string SceneBundle = "game_pk_scene";

    /// <summary>Assets the game looks up itself: the sprite atlas "Character".</summary>
    public const string UiBundle = "game_pk_ui";

    /// <summary>The sound effects and the tunes, under the asset names the game plays them by.</summary>
    public const string SoundBundle = "game_pk_sound";

    /// <summary>Folders under the assets whose OGG files go into the sound bundle, named after the file.</summary>
    public static readonly string[] SoundFolders = ["sounds/effects", "sounds/music"];

    public static StageDefinition Stage { get; } = new(
        StageName, GameNo, GameOrder,
        [new StageScene(SceneName, SceneBundle)],
        [new StageBundle(UiBundle), new StageBundle(SoundBundle)]);

    /// <summary>The stage's bundles by path (without extension), in Update.xml order, and the scene's labels for the languages.</summary>
    public static (List<(string Path, BundleWriter Bundle)> Bundles, List<TextEntry> Texts) Build(string assetsDir)
    {
        var art = new GameArt(assetsDir);
        var style = new GameStyle(art);
        var game = new GameScene(style);
        byte[] sceneJson = game.Write();

        var scene = new BundleWriter { Name = SceneBundle, HoldsScenes = true };
        scene.AddAsset(SceneName, BundleAssetTypes.Scene, "scenes/" + SceneName + ".json", sceneJson);
        art.AddTo(scene);
        foreach (var controller in GameAnimations.All)
            scene.AddAsset(controller.Name, BundleAssetTypes.AnimatorController, "anim/" + controller.Name + ".json", AnimatorControllerFormat.Write(controller));

        var ui = new BundleWriter { Name = UiBundle };
        var (png, atlas) = GameArtPieces.Character(art);
        ui.AddFile("art/" + GameArtPieces.CharacterAtlas + ".png", png);
        ui.AddAsset(GameArtPieces.CharacterAtlas, BundleAssetTypes.SpriteAtlas, "art/" + GameArtPieces.CharacterAtlas + ".json", atlas);

        var sound = new BundleWriter { Name = SoundBundle };
        foreach (string folder in SoundFolders)
        {
            string dir = Path.Combine(assetsDir, folder);
            if (!Directory.Exists(dir))
                continue;
            foreach (string file in Directory.GetFiles(dir, "*.ogg").OrderBy(f => f, StringComparer.Ordinal))
            {
                string name = Path.GetFileNameWithoutExtension(file);
                sound.AddAsset(name, BundleAssetTypes.AudioClip, "sound/" + Path.GetFileName(file), File.ReadAllBytes(file));
            }
        }

        var texts = game.Texts.Select(t => new TextEntry(TextKind.SceneText, StageName, t.Name, [t.En, t.Zh], 0)).ToList();
        return ([(SceneBundle, scene), (UiBundle, ui), (SoundBundle, sound)], texts);
    }
}
