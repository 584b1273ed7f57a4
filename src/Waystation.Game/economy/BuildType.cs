namespace Waystation.Game.Economy;

/// <summary>The first part of an unlock zone's storage key; the zone's number follows it (bed0, sec1, ...).</summary>
public enum BuildType
{
    bed = 0,
    sec = 1,
    th = 2,
}

/// <summary>The callback type of the zones' broadcast: no arguments, no result.</summary>
public delegate void Checked();
