namespace Waystation.Game.Animation;

/// <summary>The states of the game's rigs as numbers, so that a pose is picked without comparing names every frame.</summary>
internal enum Motion
{
    Other,
    Walk,
    Run,
    Sleep,
    Happy,
    Sad,
    Left,
    Right,
    Wrong,
    Shake,
    Rush,
}

internal static class Motions
{
    public static int Of(string s) => (int)(s switch
    {
        "Walk" => Motion.Walk,
        "Run" => Motion.Run,
        "Sleep" => Motion.Sleep,
        "Happy" => Motion.Happy,
        "Sad" => Motion.Sad,
        "Left" => Motion.Left,
        "Right" => Motion.Right,
        "Wrong" => Motion.Wrong,
        "Shake" => Motion.Shake,
        "rush" => Motion.Rush,
        _ => Motion.Other,
    });

    /// <summary>The parameters every rig of the game has from the start: the names the game writes and reads.</summary>
    public static readonly string[] BoolNames = ["Walk", "Run", "Sleep", "Happy", "Sad", "Left", "Right", "Wrong", "Player", "Hand", "Shake", "Car"];

    public static readonly string[] FloatNames = ["Speed"];
}
