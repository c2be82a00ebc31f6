namespace Breachline.Game.CrossPromo;

/// <summary>One app of the catalogue.</summary>
public sealed class AppItem
{
    public string AppTitle { get; init; } = "";
    public string IconUrl { get; init; } = "";
    public string Id { get; init; } = "";
}

/// <summary>The cross-promotion catalogue as read from its JSON text: a version and the apps, in order.</summary>
public sealed class CrossPromoDescriptor
{
    public int Version { get; init; }
    public int AppsCount { get; init; }
    public List<AppItem> Items { get; init; } = new();
}
