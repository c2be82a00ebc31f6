using Breachline.Engine;

namespace Breachline.Kits.Soldiers;

/// <summary>The colours of a soldier's body, so the sides and the kinds of soldier are told apart at a glance.</summary>
public sealed record SoldierLook
{
    public Color Uniform { get; init; } = new(0.55f, 0.2f, 0.16f);
    public Color Trousers { get; init; } = new(0.3f, 0.25f, 0.2f);
    public Color Skin { get; init; } = new(0.86f, 0.68f, 0.55f);
    public Color Headgear { get; init; } = new(0.7f, 0.1f, 0.08f);
    public Color Gun { get; init; } = new(0.12f, 0.12f, 0.13f);

    /// <summary>A helmet and a vest (tactical soldiers) instead of a cap.</summary>
    public bool Armoured { get; init; }

    /// <summary>Enemies of the simple kind: rust-red shirts and red caps.</summary>
    public static readonly SoldierLook Enemy = new();

    /// <summary>Allies (the squad partner): olive green with a blue cap.</summary>
    public static readonly SoldierLook Ally = new()
    {
        Uniform = new Color(0.28f, 0.42f, 0.22f), Trousers = new Color(0.24f, 0.3f, 0.2f), Headgear = new Color(0.15f, 0.3f, 0.75f),
    };

    /// <summary>Tactical enemies: charcoal with black helmets and vests.</summary>
    public static readonly SoldierLook Tactical = new()
    {
        Uniform = new Color(0.25f, 0.26f, 0.28f), Trousers = new Color(0.2f, 0.2f, 0.22f), Headgear = new Color(0.08f, 0.08f, 0.09f),
        Armoured = true,
    };
}
