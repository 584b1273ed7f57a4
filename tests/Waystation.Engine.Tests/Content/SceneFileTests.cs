/*
 * Checks how a boot scene read from JSON becomes live objects, and how absolute paths in templates
 * are resolved against it. BuildScene does the whole job on a host's scene, while ReadScene leaves
 * the objects outside a scene, to be offered through BootObjects and added later.
 * EarlyBird.Journal is static and records the order of creation, so the tests that read it clear
 * it first.
 */
using Waystation.Engine.Content;
using Waystation.Engine.Hosting;

namespace Waystation.Engine.Tests.Content;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which keeps others in it from writing to
/// the static journal during these tests.
/// </summary>
[Collection("Boot scene journal")]
public class SceneFileTests
{
    /// <summary>
    /// Level comes first yet refers to a coin under HUD, so its paths can be resolved only after
    /// both trees exist. LateBird also precedes EarlyBird here, which makes file order and
    /// execution order differ.
    /// </summary>
    private const string Boot = """
        {
          "objects": [
            { "name": "Level", "components": [ { "type": "LateBird" }, { "type": "Designer", "outside": "/HUD/Canvas/Coin", "part": "Spawn" } ],
              "children": [ { "name": "Spawn" } ] },
            { "name": "HUD", "components": [ { "type": "EarlyBird" } ],
              "children": [ { "name": "Canvas", "children": [ { "name": "Coin" } ] } ] }
          ]
        }
        """;

    [Fact]
    public void The_boot_scene_is_built_whole_then_created_in_execution_order()
    {
        using var assets = new TempAssets().Write("Scenes/Boot.json", Boot);
        var host = new HeadlessHost();
        EarlyBird.Journal.Clear();
        var loader = assets.Loader();
        var tops = loader.BuildScene(host.Scene);
        Assert.Equal(["Level", "HUD"], tops.Select(t => t.Name));
        Assert.Equal(["early:HUD", "late:Level"], EarlyBird.Journal);
        var d = tops[0].GetComponent<Designer>()!;
        Assert.Same(host.Scene.Find("HUD/Canvas/Coin"), d.outside);
        Assert.Same(tops[0].GetChild(0), d.part);
        Assert.Same(host.Scene, loader.Scene);
    }

    [Fact]
    public void Templates_resolve_absolute_paths_against_the_boot_scene_once_it_is_built()
    {
        using var assets = new TempAssets()
            .Write("Scenes/Boot.json", Boot)
            .Write("Templates/Guest.json", """{ "name": "Guest", "components": [ { "type": "Designer", "outside": "/HUD/Canvas" } ] }""");
        var host = new HeadlessHost();
        var loader = assets.Loader();
        // No boot objects are known yet, so '/HUD/Canvas' cannot be resolved. The same loader
        // succeeds after BuildScene, so this failure must not be remembered.
        Assert.Throws<ContentException>(() => loader.LoadTemplate("Guest"));
        loader.BuildScene(host.Scene);
        var guest = host.Scene.Instantiate(loader.LoadTemplate("Guest"));
        Assert.Same(host.Scene.Find("HUD/Canvas"), guest.GetComponent<Designer>()!.outside);
    }

    [Fact]
    public void Templates_read_before_the_boot_scene_is_built_resolve_against_the_objects_it_will_hold()
    {
        using var assets = new TempAssets()
            .Write("Scenes/Boot.json", Boot)
            .Write("Templates/Guest.json", """{ "name": "Guest", "components": [ { "type": "Designer", "outside": "/HUD/Canvas" } ] }""")
            .Write("Templates/Lost.json", """{ "name": "Lost", "components": [ { "type": "Designer", "outside": "/HUD/Purse" } ] }""");
        var host = new HeadlessHost();
        var loader = assets.Loader();
        var tops = loader.ReadScene("Boot");
        loader.BootObjects = tops;
        var guest = loader.LoadTemplate("Guest");
        var ex = Assert.Throws<ContentException>(() => loader.LoadTemplate("Lost"));
        Assert.Equal("Assets/Templates/Lost.json: at $.components[0].outside (object 'Lost', field Designer.outside): path '/HUD/Purse' leads nowhere: 'HUD' has no child 'Purse'", ex.Message);
        // From here absolute paths have the scene itself to resolve against. AddAll puts in the
        // same objects Guest was bound to, so the reference made before they were in the scene
        // still holds.
        loader.BootObjects = null;
        loader.Scene = host.Scene;
        host.Scene.AddAll(tops);
        var copy = host.Scene.Instantiate(guest);
        Assert.Same(host.Scene.Find("HUD/Canvas"), copy.GetComponent<Designer>()!.outside);
    }

    [Fact]
    public void A_broken_boot_scene_adds_nothing_to_the_scene()
    {
        using var assets = new TempAssets().Write("Scenes/Boot.json", Boot.Replace("/HUD/Canvas/Coin", "/HUD/Canvas/Purse", StringComparison.Ordinal));
        var host = new HeadlessHost();
        EarlyBird.Journal.Clear();
        var ex = Assert.Throws<ContentException>(() => assets.Loader().BuildScene(host.Scene));
        Assert.Equal("Assets/Scenes/Boot.json: at $.objects[0].components[1].outside (object 'Level', field Designer.outside): path '/HUD/Canvas/Purse' leads nowhere: 'HUD/Canvas' has no child 'Purse'", ex.Message);
        // The bad path is found before an object is added or a behaviour created, so a failed
        // build leaves no half-made scene.
        Assert.Empty(host.Scene.Roots);
        Assert.Empty(EarlyBird.Journal);
    }
}
