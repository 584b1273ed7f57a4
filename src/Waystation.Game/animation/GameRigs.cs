using Waystation.Engine.Animation;

namespace Waystation.Game.Animation;

/// <summary>The game's rigs, by the names its content files give them ("rig": "Person").</summary>
public static class GameRigs
{
    public const string Person = "Person", Player = "Player", Bed = "Bed", Cleaner = "Cleaner", Spin = "Spin";

    public static BedRig BedRig { get; } = new();

    private static readonly object Gate = new();
    private static bool registered;

    /// <summary>Registers every rig once; an animator that names none drives a guest's body.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (registered) return;
            AnimatorRigs.Register(Person, BodyRig.Person);
            AnimatorRigs.Register(Player, BodyRig.Player);
            AnimatorRigs.Register(Bed, BedRig);
            AnimatorRigs.Register(Cleaner, new CleanerRig());
            AnimatorRigs.Register(Spin, new SpinRig());
            AnimatorRigs.Default = Person;
            registered = true;
        }
    }
}
