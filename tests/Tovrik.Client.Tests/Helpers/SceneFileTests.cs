/*
 * Builds a detached tree with one child per component type, writes it to scene JSON, reads it back
 * and compares the two. No ModuleWorld is needed, because the objects are created detached. The
 * Components table drives both the building and the check, so a type added there is covered by the
 * round trip.
 */
using Dovanth5;
using HVX.Module;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Helpers;

/// <summary>The helper and module components as a content bundle's scene would carry them.</summary>
[Collection("Engine")]
public sealed class SceneFileTests
{
    private static readonly Type[] Components =
    [
        typeof(SoundManager), typeof(KeyboardSystem), typeof(AspectRatioSetting), typeof(MouseEventHandler), typeof(TriggerEventHandler),
        typeof(EventDragHandler), typeof(ButtonConstructor), typeof(CDVUIDragHandler), typeof(UpdateEventHandler), typeof(SelfKiller),
        typeof(SceneObjectKeeper), typeof(AddAnimatorEventFunc), typeof(TextMove), typeof(MarqueeFade), typeof(ModuleMarquee),
        typeof(ModuleImageNumber), typeof(ModuleImageNum), typeof(ModuleImageGeneral), typeof(ModuleImagePoker), typeof(ModulePanelDragPai),
    ];

    [Fact]
    public void Every_component_is_written_to_a_scene_file_and_read_back_with_its_settings()
    {
        var root = SceneObject.CreateDetached("Systems");
        foreach (var type in Components)
        {
            // Each child is named after its type, which is how the settings are found below; a
            // type should therefore appear in the table only once.
            var go = SceneObject.CreateDetached(type.Name);
            go.AddComponent(type);
            go.SetParent(root, keepWorldPlacement: false);
        }
        var aspect = root.Find(nameof(AspectRatioSetting))!.GetComponent<AspectRatioSetting>()!;
        aspect.DefaultScreenWidth = 1920;
        root.Find(nameof(TextMove))!.GetComponent<TextMove>()!.MoveSpeed = 80f;

        byte[] json = SceneWriter.WriteScene("Systems", [root]);
        var read = SceneReader.Instantiate(SceneFile.Parse(json, "Systems.json"), new AssetRegistry())[0];

        // The added component is expected at index 1, after the one an object already has. Child
        // order must match the table.
        Assert.Equal(Components.Select(t => t.Name), read.Children.Select(c => c.GetComponents<Component>()[1].GetType().Name));
        Assert.Equal(1920, read.Find(nameof(AspectRatioSetting))!.GetComponent<AspectRatioSetting>()!.DefaultScreenWidth);
        Assert.Equal(80f, read.Find(nameof(TextMove))!.GetComponent<TextMove>()!.MoveSpeed);
        // Writing the read tree again must give the same bytes, which also catches losses in
        // fields that are not checked by name.
        Assert.Equal(json, SceneWriter.WriteScene("Systems", [read]));
    }
}
