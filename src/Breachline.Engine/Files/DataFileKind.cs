namespace Breachline.Engine.Files;

/// <summary>
/// What kind of data file is read, and how large it may be. The cap is checked before anything is read, so a
/// huge file costs nothing but one error line.
/// </summary>
public sealed record DataFileKind(string Name, long MaxBytes)
{
    public const long KiB = 1024;
    public const long MiB = 1024 * KiB;

    /// <summary>prefs.json: the profile.</summary>
    public static readonly DataFileKind Profile = new("profile", 1 * MiB);

    /// <summary>bindings.json.</summary>
    public static readonly DataFileKind Bindings = new("bindings", 1 * MiB);

    /// <summary>display.json.</summary>
    public static readonly DataFileKind Display = new("display settings", 64 * KiB);

    /// <summary>settings.json, shipped and the data folder's override.</summary>
    public static readonly DataFileKind Settings = new("build settings", 256 * KiB);

    /// <summary>ads.json, shipped and the data folder's override.</summary>
    public static readonly DataFileKind Ads = new("ads settings", 256 * KiB);

    /// <summary>The cached remote settings document (the fetch has the same cap).</summary>
    public static readonly DataFileKind RemoteSettings = new("remote settings cache", 1 * MiB);

    /// <summary>The cross-promotion catalogue kept in the data folder.</summary>
    public static readonly DataFileKind Catalogue = new("catalogue", 1 * MiB);

    /// <summary>Tables under Content/: missions, guns, texts per language.</summary>
    public static readonly DataFileKind ContentTable = new("content table", 4 * MiB);

    /// <summary>Images kept in the data folder (downloaded icons).</summary>
    public static readonly DataFileKind Image = new("image", 8 * MiB);

    /// <summary>Sounds under Content/.</summary>
    public static readonly DataFileKind Sound = new("sound", 64 * MiB);

    /// <summary>Fonts under Content/.</summary>
    public static readonly DataFileKind Font = new("font", 64 * MiB);

    /// <summary>A scripted input file given on the command line.</summary>
    public static readonly DataFileKind Script = new("input script", 4 * MiB);

    /// <summary>Any other file of the data folder.</summary>
    public static readonly DataFileKind Private = new("data", 8 * MiB);

    /// <summary>The cap as people read it ("256 KiB").</summary>
    public string CapText => MaxBytes % MiB == 0 ? MaxBytes / MiB + " MiB" : MaxBytes % KiB == 0 ? MaxBytes / KiB + " KiB" : MaxBytes + " bytes";
}
