namespace Breachline.Game.State;

/// <summary>
/// The process-wide mission state every component reads and writes by name. It lives for the process,
/// keeps its values across scene loads and is never saved; what must outlive a restart is in <see cref="GameData"/>.
/// Main thread only. One-shot signals (<see cref="isNearToDie"/>, <see cref="isGarnadeFinished"/>,
/// <see cref="coinsBoxTrigger"/>, <see cref="isHited"/>, <see cref="C4Exlosion"/>) are set by their producer and
/// cleared by their single consumer in the step that acts on them.
/// </summary>
public static class GlobalConstant
{
    // Mission choice and kind.
    /// <summary>0-based index of the mission in the mission scene's level list.</summary>
    public static int selectedlevel;
    /// <summary>Chapter being played (0, 1 or 2); picks the unlock key on success.</summary>
    public static int currentChapterPlay;
    /// <summary>The mission runs a countdown.</summary>
    public static bool isTimeBaseLevel;
    /// <summary>Countdown length in seconds.</summary>
    public static float levelTime;

    // Objectives and counters.
    public static int targetKill;
    /// <summary>Kills so far this mission; a fire put out counts as one.</summary>
    public static int totalKill;
    /// <summary>Charges the mission asks to detonate; only kill and tutorial missions write it.</summary>
    public static int targetc4exploded;
    public static int totalc4exploded;
    /// <summary>Coins the mission pays: kills × 250.</summary>
    public static int rewardCount;

    // Outcome flags. Independent: a mission can raise game over after success.
    public static bool isGameOver;
    public static bool isSuccess;
    /// <summary>Success signal of a timed mission.</summary>
    public static bool isSuccessOther;
    public static bool isPause;

    // Demolition charge.
    /// <summary>Target place the player stands in, −1 for none.</summary>
    public static int c4pointId;
    /// <summary>The player is in planting mode.</summary>
    public static bool isInC4State;
    /// <summary>The charge at the current place has been armed.</summary>
    public static bool isC4buttonPress;
    /// <summary>Seconds left on the armed charge's fuse.</summary>
    public static float C4DestroyTime;
    /// <summary>One-shot: the charge detonates now.</summary>
    public static bool C4Exlosion;

    // Player, weapons and offers.
    /// <summary>Aim sensitivity.</summary>
    public static float senstivity;
    /// <summary>The weapon fires by itself while its aim rests on a target.</summary>
    public static bool isAutoFire;
    /// <summary>Grenades given at mission start.</summary>
    public static int numOfGarnad;
    /// <summary>Grenades left.</summary>
    public static int numOfGarnadUsed;
    /// <summary>One-shot: the grenades ran out, offer more.</summary>
    public static bool isGarnadeFinished;
    /// <summary>One-shot: hit points fell to 30 or less, offer health.</summary>
    public static bool isNearToDie;
    /// <summary>Reward of the next finished rewarded video: 1–4 free-coin offers, 5 health, 6 grenades.</summary>
    public static int watchVideo;
    /// <summary>One-shot: the player touched a coin chest.</summary>
    public static bool coinsBoxTrigger;
    /// <summary>One-shot: an enemy was hit, show a hit marker.</summary>
    public static bool isHited;
    /// <summary>Extinguisher targets shot this mission.</summary>
    public static int smokeShoot;
    /// <summary>Deaths of friendly characters this mission.</summary>
    public static int deathCountPartner;
    /// <summary>The squad partner counts as lost.</summary>
    public static bool isPartnerDie;

    // Tutorial.
    /// <summary>The tutorial mission is running.</summary>
    public static bool tutorail;
    /// <summary>Tutorial step to show next.</summary>
    public static int tutorailPannelIndex;

    // Menus and store.
    /// <summary>The menu was reached by a mission's next button: open straight on the gun store.</summary>
    public static bool isFromGameplay;
    /// <summary>The offers page was opened from the gun store, so cancel goes back there.</summary>
    public static bool isGunStor;
    /// <summary>Ammunition shown in the gun store; nothing writes it.</summary>
    public static int ammoCount;

    static GlobalConstant() => ApplyProcessStartValues();

    /// <summary>
    /// Test-only: puts every field back to the value a fresh process has, so each game test starts from one.
    /// The game itself never calls this; its state lives for the whole process.
    /// </summary>
    internal static void ResetToProcessStart() => ApplyProcessStartValues();

    private static void ApplyProcessStartValues()
    {
        selectedlevel = 0;
        currentChapterPlay = 1;
        isTimeBaseLevel = false;
        levelTime = 0f;

        targetKill = 0;
        totalKill = 0;
        targetc4exploded = 0;
        totalc4exploded = 0;
        rewardCount = 0;

        isGameOver = false;
        isSuccess = false;
        isSuccessOther = false;
        isPause = false;

        c4pointId = -1;
        isInC4State = false;
        isC4buttonPress = false;
        C4DestroyTime = 0f;
        C4Exlosion = false;

        senstivity = 1f;
        isAutoFire = true;
        numOfGarnad = 3;
        numOfGarnadUsed = 0;
        isGarnadeFinished = false;
        isNearToDie = false;
        watchVideo = 1;
        coinsBoxTrigger = false;
        isHited = false;
        smokeShoot = 0;
        deathCountPartner = 0;
        isPartnerDie = false;

        tutorail = false;
        tutorailPannelIndex = 0;

        isFromGameplay = false;
        isGunStor = false;
        ammoCount = 0;
    }
}
