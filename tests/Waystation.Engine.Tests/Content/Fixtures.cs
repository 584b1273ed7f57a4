/*
 * Supplies what the content tests load: behaviours to be named in content files, and a temporary
 * assets folder to hold those files. A test fills a TempAssets through its chained write methods,
 * then asks it for a loader that reads from that folder and knows the component types of both the
 * engine and this test assembly. Disposing it removes the folder. EarlyBird and LateBird write to
 * one shared journal, from which creation order can be read.
 */
using System.Numerics;
using Waystation.Engine.Content;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Content;

public enum Mood
{
    Calm,
    Cross,
}

/// <summary>A behaviour with a designer field of every kind a content file can set.</summary>
public sealed class Designer : Behaviour
{
    public int count;
    public float weight;
    public string label = "";
    public bool on;
    public Vector2 size2;
    public Vector3 offset;
    /// <summary>
    /// Starts at identity because a default Quaternion is all zeros, which is no rotation.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Mood mood;
    public List<int> numbers = [];
    public float[] weights = [];
    public SceneObject? part;
    public List<SceneObject> parts = [];
    public Designer? peer;
    public SceneObject? prefab;
    public Picture? picture;
    public Material? material;
    public SceneObject? outside;
    public List<List<SceneObject>> nested = [];
    public Action? notData;
}

/// <summary>Records creation order across a boot scene.</summary>
[ExecutionOrder(-100)]
public sealed class EarlyBird : Behaviour
{
    /// <summary>
    /// Static, so entries outlive a scene and carry over to whatever runs next in the process
    /// unless cleared.
    /// </summary>
    public static readonly List<string> Journal = [];

    protected override void OnCreate() => Journal.Add("early:" + Owner.Name);
}

/// <summary>
/// Has no execution order of its own, in contrast to EarlyBird's -100.
/// </summary>
public sealed class LateBird : Behaviour
{
    protected override void OnCreate() => EarlyBird.Journal.Add("late:" + Owner.Name);
}

/// <summary>An assets folder in a fresh temporary directory, filled by each test.</summary>
public sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        // The GUID keeps tests apart. Root is the "Assets" folder inside the unique one, so
        // Dispose has to delete its parent.
        Root = Path.Combine(Path.GetTempPath(), "waystation-assets-" + Guid.NewGuid().ToString("N"), "Assets");
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public static ComponentTypes Types { get; } = new(typeof(Component).Assembly, typeof(TempAssets).Assembly);

    public TempAssets Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public TempAssets WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public TempAssets Picture(string relative, int w = 2, int h = 2)
    {
        var px = new byte[w * h * 4];
        // The cast wraps past 255, giving varied bytes that are the same on every run: index 6
        // gives 222, index 7 gives 259, stored as 3.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37);
        return WriteBytes(relative, Png.Encode(new Picture("p", w, h, px)));
    }

    public ResourceLoader Loader(Engine.Scene.Scene? scene = null) => new(Root, Types, scene);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
