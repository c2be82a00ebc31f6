using Breachline.Engine;

namespace Breachline.Kits;

/// <summary>
/// The shipped model library: every file of Content/Models beside the program (the kits' guns, soldiers and shared
/// materials, and whatever models the game ships there too), read and checked once per process.
/// </summary>
public static class KitModels
{
    private static ModelLibrary? _library;

    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Models");

    /// <summary>The shipped library (a bad file throws <see cref="ModelDataException"/> naming the file, record and field).</summary>
    public static ModelLibrary Library
    {
        get => _library ??= ModelLibrary.LoadFolder(ShippedFolder);
        set => _library = value ?? throw new ArgumentNullException(nameof(value));
    }
}
