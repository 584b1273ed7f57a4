using System.Globalization;
using System.Numerics;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Physics;

/// <summary>
/// Builds a collider from a short description such as "capsule axis=X r=0.6 at=0,0.9,0.9 rot=0,45,0":
/// the kind (box, sphere, capsule), then optional size=, r=, h=, axis=, center= for the collider and
/// at=, rot= (Euler degrees), scale= for its object. Defaults are the colliders' own.
/// </summary>
internal static class ShapeBuilder
{
    public static Collider Build(SceneObject o, string description)
    {
        var words = description.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Collider c = words[0] switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            "capsule" => o.AddComponent<CapsuleCollider>(),
            _ => throw new ArgumentException($"unknown shape '{words[0]}'"),
        };
        foreach (var word in words.Skip(1))
        {
            var (key, value) = (word[..word.IndexOf('=')], word[(word.IndexOf('=') + 1)..]);
            switch (key)
            {
                case "size": ((BoxCollider)c).size = Vec(value); break;
                case "r" when c is SphereCollider s: s.radius = Num(value); break;
                case "r": ((CapsuleCollider)c).radius = Num(value); break;
                case "h": ((CapsuleCollider)c).height = Num(value); break;
                case "axis": ((CapsuleCollider)c).direction = Enum.Parse<CapsuleAxis>(value); break;
                case "center": c.center = Vec(value); break;
                case "at": o.Position = Vec(value); break;
                case "rot": o.Rotation = Rotations.Euler(Vec(value)); break;
                case "scale": o.LocalScale = Vec(value); break;
                default: throw new ArgumentException($"unknown setting '{key}'");
            }
        }
        return c;
    }

    private static float Num(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static Vector3 Vec(string s)
    {
        var p = s.Split(',');
        return new Vector3(Num(p[0]), Num(p[1]), Num(p[2]));
    }
}
