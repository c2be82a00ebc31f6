using Breachline.Engine;

namespace Breachline.Kits.Models;

/// <summary>
/// The shipped models and clips: every file of Content/Models beside the program (the kits' guns, soldiers and
/// shared materials, and whatever models the game ships there too) and the clip files of Content/Clips, read and
/// checked once per process. A bad file throws <see cref="ModelDataException"/> naming the file, record and field.
/// </summary>
public static class KitModels
{
    private static readonly object Gate = new();
    private static ModelLibrary? _library;
    private static ClipLibrary? _weaponClips, _soldierClips;

    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Models");
    public static string ClipsFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Clips");

    public static ModelLibrary Library
    {
        get { lock (Gate) return _library ??= ModelLibrary.LoadFolder(ShippedFolder); }
        set => _library = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>View-model clips of the guns (Content/Clips/weapons.json).</summary>
    public static ClipLibrary WeaponClips
    {
        get { lock (Gate) return _weaponClips ??= ClipLibrary.Load(Path.Combine(ClipsFolder, "weapons.json")); }
        set => _weaponClips = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Soldier body clips (Content/Clips/soldier.json), checked against the soldier skeleton.</summary>
    public static ClipLibrary SoldierClips
    {
        get
        {
            var skeleton = Library.Get(Soldiers.SoldierBody.SkeletonModel);
            lock (Gate)
            {
                if (_soldierClips != null) return _soldierClips;
                var clips = ClipLibrary.Load(Path.Combine(ClipsFolder, "soldier.json"));
                clips.CheckAgainst(skeleton, "soldier.json");
                return _soldierClips = clips;
            }
        }
        set => _soldierClips = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Reads and checks everything now, so a bad file stops the start instead of a scene.</summary>
    public static void LoadAll()
    {
        _ = Library;
        _ = WeaponClips;
        _ = SoldierClips;
    }
}
