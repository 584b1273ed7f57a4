/*
 * Loads the committed assets with the game's loader and checks rules that loading alone does not
 * enforce. The first test instantiates every template in one booted scene and runs it; the second
 * checks the child order and links of the character models; the third checks the faces, portraits
 * and attribute pictures.
 */
using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Content;
using Waystation.Engine.Hosting;
using Waystation.Engine.Ragdoll;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;
using Waystation.Game.People;

namespace Waystation.Game.Tests.Content;

/// <summary>The committed assets, loaded the way the game loads them.</summary>
[Collection(GameCollection.Name)]
public class AssetsTests
{
    private static readonly string[] Models = ["Man0", "Man1", "Man2", "Man3", "Man4", "Woman0", "Woman1", "Woman2", "Woman3", "Woman4"];

    [Fact]
    public void Every_file_in_assets_loads_and_every_template_instantiates_and_runs_headless()
    {
        // The boot scene comes first: level templates name its objects by absolute path.
        var host = new HeadlessHost();
        var loader = GameBoot.Start(host.Scene, TestAssets.Folder);
        loader.LoadAll();
        Assert.NotEmpty(loader.TemplateNames);
        foreach (var name in loader.TemplateNames)
        {
            var copy = host.Scene.Instantiate(loader.LoadTemplate(name));
            // The root object must carry the name its template is loaded by.
            Assert.Equal(name, copy.Name);
            // A rig is named in text, so a misspelt one would only stand still: every name is one the game registers.
            foreach (var anm in copy.GetComponentsInChildren<Animator>())
                Assert.True(AnimatorRigs.TryFind(anm.rig, out _), $"{name}: no rig called '{anm.rig}'");
        }
        // The copies all remain in the scene, so their components run side by side for this
        // second.
        host.RunSeconds(1);
    }

    /// <summary>
    /// The layout goes by child index: child 1 holds the ragdoll, with its root body as first
    /// child, and child 2 holds the Animator and is the ragdoll's target. Reordering a model's
    /// children breaks this.
    /// </summary>
    [Fact]
    public void Every_model_follows_the_character_layout()
    {
        var host = new HeadlessHost();
        var loader = GameContent.CreateLoader(TestAssets.Folder, host.Scene);
        foreach (var name in Models)
        {
            var model = host.Scene.Instantiate(loader.LoadTemplate(name));
            var face = model.GetComponent<GetFace>();
            Assert.NotNull(face);
            Assert.NotNull(face!.face!.GetComponent<MeshRenderer>()!.material);
            // The head joint must belong to the ragdoll's branch, not to the animated one beside
            // it.
            Assert.True(face.headJoint!.IsChildOf(model.GetChild(1)), name);
            var ragdoll = model.GetChild(1).GetComponent<RagdollController>();
            Assert.NotNull(ragdoll);
            Assert.Same(model.GetChild(1).GetChild(0), ragdoll!.RootBody);
            Assert.NotNull(model.GetChild(2).GetComponent<Animator>());
            Assert.Same(model.GetChild(2), ragdoll.target);
        }
    }

    [Fact]
    public void Face_materials_portraits_and_attribute_pairs_are_there()
    {
        var loader = GameContent.CreateLoader(TestAssets.Folder);
        foreach (var m in new[] { "face_neutral", "face_happy", "face_sad" })
            Assert.NotNull(loader.LoadMaterial(m).Picture);
        for (int i = 0; i < 5; i++)
        {
            // There is nothing to assert here: a portrait that cannot be loaded fails the test by
            // throwing.
            loader.LoadPicture($"portrait_m{i}");
            loader.LoadPicture($"portrait_w{i}");
        }
        var good = loader.PictureNames.Where(n => n.StartsWith("good/", StringComparison.Ordinal)).Select(loader.LoadPicture).ToList();
        var bad = loader.PictureNames.Where(n => n.StartsWith("bad/", StringComparison.Ordinal)).Select(loader.LoadPicture).ToList();
        Assert.True(good.Count >= 6 && bad.Count >= 6);
        // Partners are matched by the pictures' own Name, not by the prefixed names used to load
        // them. More than half must match: of 6 good pictures, 3 pairs fail and 4 pass.
        int pairs = good.Count(g => bad.Any(b => b.Name == g.Name));
        Assert.True(pairs * 2 > good.Count, $"only {pairs} of {good.Count} good pictures have a bad partner");
    }
}
