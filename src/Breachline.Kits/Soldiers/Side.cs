namespace Breachline.Kits.Soldiers;

/// <summary>Which side a fighter is on: allies (the player and a partner) fight enemies.</summary>
public enum Side
{
    Enemy,
    Ally,
}
