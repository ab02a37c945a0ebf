/*
 * Checks that a scene can be loaded by name from a scene template inside a content bundle. Each
 * test creates an engine with a TemplateSceneSource, loads in-memory zip bundles and then asks
 * engine.Scenes to load. The bundle has to be loaded before the scene is requested. A scene that
 * is not found and one that is found but damaged fail with different exception types.
 */
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Templates;

public class TemplateSceneSourceTests
{
    /// <summary>
    /// The camera's reference starts with the name of another root, so it can only be resolved
    /// across the whole scene and not within Camera.
    /// </summary>
    const string Village = """
        { "roots": [
            { "name": "MapGrid", "children": [ { "name": "Cell" } ] },
            { "name": "Camera", "components": [ { "type": "Door", "fields": { "Target": { "ref": "MapGrid/Cell" } } } ] }
        ] }
        """;

    /// <summary>
    /// Door must be registered before a scene that names it is loaded, since an unknown component
    /// type is a template error.
    /// </summary>
    static Engine EngineWithScenes()
    {
        var engine = TestEngine.Create();
        engine.Components.Register<Door>();
        engine.Scenes.AddSource(new TemplateSceneSource());
        return engine;
    }

    [Fact]
    public void A_scene_is_built_from_a_scene_template_in_a_loaded_bundle_with_references_across_roots()
    {
        using var engine = EngineWithScenes();
        ContentBundle.LoadFromBytes("scenes", Zip.Of(("scenes/Village.scene.json", Village)));
        // Made before the load to show that loading a scene destroys what was there.
        var old = new SceneObject("FromBefore");

        engine.Scenes.Load("Village");

        Assert.True(old.IsDestroyed);
        Assert.Equal("Village", engine.Scenes.ActiveSceneName);
        Assert.Equal(["MapGrid", "Camera"], engine.Scenes.Roots.Select(r => r.Name));
        Assert.Same(SceneObject.Find("MapGrid/Cell"), SceneObject.Find("Camera")!.GetComponent<Door>()!.Target);
    }

    [Fact]
    public void An_exact_asset_name_wins_over_a_scene_of_that_name_in_a_folder()
    {
        using var engine = EngineWithScenes();
        // The match in a folder is loaded first on purpose: a search that took the first hit in
        // load order would build InFolder instead of Exact.
        ContentBundle.LoadFromBytes("a", Zip.Of(("old/Village.scene.json", """{ "roots": [ { "name": "InFolder" } ] }""")));
        ContentBundle.LoadFromBytes("b", Zip.Of(("Village.scene.json", """{ "roots": [ { "name": "Exact" } ] }""")));
        engine.Scenes.Load("Village");
        Assert.Equal("Exact", Assert.Single(engine.Scenes.Roots).Name);
    }

    [Fact]
    public void A_scene_no_bundle_holds_is_not_found()
    {
        using var engine = EngineWithScenes();
        ContentBundle.LoadFromBytes("scenes", Zip.Of(("Village.scene.json", Village)));
        var error = Assert.Throws<InvalidOperationException>(() => engine.Scenes.Load("Harbour"));
        Assert.Contains("'Harbour'", error.Message);
    }

    /// <summary>
    /// The last case uses an empty reference path. In a template that means the top object, but a
    /// scene can have several roots, so there is none to point to.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Village" }""", "a scene has only the key 'roots'")]
    [InlineData("""{ "roots": {} }""", "expects an array of objects")]
    [InlineData("""{ "roots": [ { "name": "A", "components": [ { "type": "Door", "fields": { "Target": { "ref": "" } } } ] } ] }""", "a scene has no top object")]
    public void A_damaged_scene_names_the_asset_and_the_problem(string text, string problem)
    {
        using var engine = EngineWithScenes();
        ContentBundle.LoadFromBytes("scenes", Zip.Of(("Bad.scene.json", text)));
        var error = Assert.Throws<AssetLoadException>(() => engine.Scenes.Load("Bad"));
        // The error has to give the full asset name and not just the requested "Bad", so that the
        // faulty file can be found.
        Assert.Contains("'Bad.scene.json'", error.Message);
        Assert.Contains(problem, error.Message);
    }
}
