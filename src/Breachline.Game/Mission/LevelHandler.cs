using Breachline.Engine;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Mission;

/// <summary>
/// Turns the chosen mission (<c>selectedlevel</c>) into a playable one when the mission scene wakes: switches on
/// its objects, puts the player at its start point, shows its objective, writes its targets and kind into the game
/// state and spawns one enemy at each of its spawn points. Every enable repeats the whole set-up.
/// </summary>
public sealed class LevelHandler : Behaviour
{
    /// <summary>First mission index that spawns from <see cref="HighDamageEnemies"/>.</summary>
    public const int HighDamageFromLevel = 10;

    /// <summary>One mission of the scene.</summary>
    public sealed class LevelData
    {
        /// <summary>Designer's label; the game does not read it.</summary>
        public string levelName = "";
        /// <summary>Start point: its position places the player, its rotation turns the rig.</summary>
        public Transform? playerPosition;
        /// <summary>The group holding this mission's objects; switched on for the chosen mission.</summary>
        public SceneObject? levelObjectList;
        public int tagetkill;
        /// <summary>Charges to detonate; above 0 the charge counter panel shows.</summary>
        public int Numc4explosion;
        public int numOfDiffuse;
        public LevelType levelType;
        /// <summary>Countdown seconds of the timed kinds.</summary>
        public float levelTime;
        public string Objective = "";
        /// <summary>One enemy is spawned at each, in order.</summary>
        public Transform?[] enemiesSpwanPoint = [];
        public SceneObject?[] c4PointList = [];
        public SceneObject?[] bombDiffuseList = [];
        public SceneObject?[] destructiveObject = [];
    }

    /// <summary>Scenery group switched on at set-up when present.</summary>
    public SceneObject? env;
    /// <summary>The player body, moved to the start point.</summary>
    public SceneObject? player;
    /// <summary>The first-person rig, turned to the start point's rotation.</summary>
    public Transform? FpsMain;
    /// <summary>Force <see cref="levelTestNo"/> instead of the menu's choice.</summary>
    public bool isTestLevel;
    public int levelTestNo;
    /// <summary>Enemy pool of missions 0 to 9.</summary>
    public Template[] enemies = [];
    /// <summary>Enemy pool of missions 10 and above.</summary>
    public Template[] HighDamageEnemies = [];
    public LevelData[] levelData = [];
    public UiText? objectiveText;
    /// <summary>True only in the tutorial scene's set-up.</summary>
    public bool isTutorail;
    /// <summary>The charge counter panel.</summary>
    public SceneObject? C4pannelshow;

    /// <summary>The record of the selected mission, or null when there are none.</summary>
    public LevelData? Current =>
        GlobalConstant.selectedlevel >= 0 && GlobalConstant.selectedlevel < levelData.Length ? levelData[GlobalConstant.selectedlevel] : null;

    public override void OnEnable()
    {
        if (env != null) env.SetActive(true);
        if (!isTutorail) GlobalConstant.tutorail = false;
        GlobalConstant.isTimeBaseLevel = false;
        GlobalConstant.levelTime = 0f;
        if (isTestLevel) GlobalConstant.selectedlevel = levelTestNo;
        if (levelData.Length == 0)
        {
            Log.Error("LevelHandler: no missions to set up");
            return;
        }
        if (Current == null)
        {
            // A stale or hand-typed index must not leave the scene half built; the first mission is always there.
            Log.Error("LevelHandler: mission " + GlobalConstant.selectedlevel + " does not exist, playing mission 0");
            GlobalConstant.selectedlevel = 0;
        }

        var level = Current!;
        if (C4pannelshow != null) C4pannelshow.SetActive(level.Numc4explosion > 0);
        if (objectiveText != null) objectiveText.Text = level.Objective;
        PlacePlayer(level);
        if (level.levelObjectList != null) level.levelObjectList.SetActive(true);

        switch (level.levelType)
        {
            case LevelType.KillBase:
                GlobalConstant.targetKill = level.tagetkill;
                GlobalConstant.targetc4exploded = level.Numc4explosion;
                break;
            case LevelType.TimeBase:
            case LevelType.Both:
            case LevelType.BombDiffuse:
                GlobalConstant.targetKill = level.tagetkill;
                GlobalConstant.isTimeBaseLevel = true;
                GlobalConstant.levelTime = level.levelTime;
                break;
            case LevelType.Tutorial:
                GlobalConstant.targetKill = 1000;
                GlobalConstant.targetc4exploded = 100;
                break;
        }

        if (!isTutorail) SpwanEnemies();
    }

    private void PlacePlayer(LevelData level)
    {
        if (level.playerPosition == null) return;
        if (FpsMain != null)
        {
            FpsMain.Rotation = level.playerPosition.Rotation;
            // The look controller keeps its own yaw once it has started; turn it too, or it turns the body back.
            var look = FpsMain.Object.GetComponent<FpsLook>();
            if (look != null) look.Yaw = level.playerPosition.EulerAngles.Y;
        }
        if (player == null) return;
        var motor = player.GetComponent<CharacterMotor>();
        if (motor != null) motor.Teleport(level.playerPosition.Position);
        else player.Transform.Position = level.playerPosition.Position;
    }

    /// <summary>Spawns the selected mission's enemies: one per spawn point, each a template drawn from the whole pool.</summary>
    public void SpwanEnemies()
    {
        var level = Current;
        if (level == null) return;
        var pool = GlobalConstant.selectedlevel >= HighDamageFromLevel ? HighDamageEnemies : enemies;
        if (pool.Length == 0) return;
        var points = level.enemiesSpwanPoint;
        for (var i = 0; i < points.Length; i++)
        {
            var point = points[i];
            if (point == null) continue;
            var template = pool[Engine.Rng.Range(0, pool.Length)];
            Instantiate(template, point.Position, point.Rotation);
        }
    }
}
