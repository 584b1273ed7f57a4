namespace Waystation.Game.Player;

/// <summary>The type of a carriable item; brushes are <see cref="ori"/>, and every taker asks for it.</summary>
public enum ItemType
{
    ori = 0,
    fin1 = 1,
    fin2 = 2,
    fin3 = 3,
}
