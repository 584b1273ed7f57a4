using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Core.Coins;
using Waystation.Game.Economy;
using Waystation.Game.People;
using Waystation.Game.Player;
using Waystation.Game.Scanner;
using Waystation.Game.Stations;

namespace Waystation.Game.Autoplay;

/// <summary>
/// What autoplay looks for in the scene, gathered in one walk of the tree and kept until the tree changes, so
/// that looking at the screen every frame costs no walk and no allocation. Inactive objects are gathered too:
/// switching an object on or off does not change the tree, so every use checks activity itself.
/// </summary>
internal sealed class SceneView(Scene scene)
{
    private long version = -1;

    public readonly List<BedSelect> Stations = [];
    public readonly List<BrushSpawner> Sources = [];
    public readonly List<OnTiggerGetMoney> Pickups = [];
    public readonly List<NewTrigger> Zones = [];
    public readonly List<LevelUpManager> Shops = [];
    public readonly List<PeopleSelectTrigger> Spots = [];
    public readonly List<HitTrans> Targets = [];
    public readonly List<Button> Buttons = [];
    public readonly List<Behaviour> Gates = [];

    /// <summary>Brings the lists up to date with the tree.</summary>
    public SceneView Fresh()
    {
        if (version == scene.HierarchyVersion) return this;
        version = scene.HierarchyVersion;
        Stations.Clear();
        Sources.Clear();
        Pickups.Clear();
        Zones.Clear();
        Shops.Clear();
        Spots.Clear();
        Targets.Clear();
        Buttons.Clear();
        Gates.Clear();
        foreach (var root in scene.Roots) Visit(root);
        return this;
    }

    private void Visit(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var components = o.Components;
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            switch (c)
            {
                case BedSelect s: Stations.Add(s); break;
                case BrushSpawner b: Sources.Add(b); break;
                case OnTiggerGetMoney p: Pickups.Add(p); break;
                case NewTrigger z: Zones.Add(z); break;
                case LevelUpManager m: Shops.Add(m); break;
                case PeopleSelectTrigger t: Spots.Add(t); break;
                case HitTrans h: Targets.Add(h); break;
                case Button b: Buttons.Add(b); break;
                case ChangeRunner g: Gates.Add(g); break;
                case IRunnerGate when c is Behaviour g: Gates.Add(g); break;
            }
        }
        for (int i = 0; i < o.ChildCount; i++) Visit(o.GetChild(i));
    }
}
