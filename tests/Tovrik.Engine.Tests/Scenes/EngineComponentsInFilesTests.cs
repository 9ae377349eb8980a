/*
 * Round-trips the engine's own component types through the scene format, one test case per type
 * found by reflection. A new component is written, read back and written again, and the two
 * outputs must match.
 */
using System.Text;

namespace Tovrik.Engine.Tests.Scenes;

public sealed class EngineComponentsInFilesTests
{
    public static TheoryData<string> EngineComponentTypes()
    {
        var data = new TheoryData<string>();
        // Takes public, concrete components with a parameterless constructor, so new ones are
        // covered without editing a list. RectTransform is left out because the reader refuses it
        // as a listed component. Sorting by name keeps the case order stable.
        foreach (var t in typeof(Component).Assembly.GetTypes()
                     .Where(t => t.IsPublic && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t != typeof(RectTransform)
                                 && t.GetConstructor(Type.EmptyTypes) is not null)
                     .OrderBy(t => t.Name, StringComparer.Ordinal))
            data.Add(t.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(EngineComponentTypes))]
    public void Every_engine_component_can_be_written_and_read_back_unchanged(string typeName)
    {
        var type = ComponentTypes.Find(typeName);
        Assert.NotNull(type);
        var root = SceneObject.CreateDetached("Root");
        var component = root.AddComponent(type);
        // Defaults that are assets (a text's built-in font) must be known to the reader by name.
        var assets = new AssetRegistry();
        foreach (var m in SceneMembers.Of(type))
        {
            if (m.GetValue(component) is Asset a)
                assets.Add(a);
        }

        var json = SceneWriter.WriteTemplate("T", root);
        var copy = SceneReader.Instantiate(SceneFile.Parse(json), assets)[0];

        // Index 1 is the added component, since the object already holds one at index 0.
        Assert.IsType(type, copy.Components[1]);
        Assert.Equal(Encoding.UTF8.GetString(json), Encoding.UTF8.GetString(SceneWriter.WriteTemplate("T", copy)));
    }
}
