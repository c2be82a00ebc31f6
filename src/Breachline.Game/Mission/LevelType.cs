namespace Breachline.Game.Mission;

/// <summary>The kind of a mission; it decides what the set-up writes and which success rule the controller applies.</summary>
public enum LevelType
{
    /// <summary>Reach the kill target and detonate every charge.</summary>
    KillBase = 0,
    /// <summary>Reach the hostages' rescue zone before the countdown ends.</summary>
    TimeBase = 1,
    /// <summary>Countdown only; has no success rule.</summary>
    BombDiffuse = 2,
    /// <summary>Reach the kill target before the countdown ends; ends on the hostage panel.</summary>
    Both = 3,
    /// <summary>The tutorial's targets, out of reach; the tutorial ends on its own.</summary>
    Tutorial = 4,
}

/// <summary>Why a mission was lost, for the failure panel.</summary>
public enum MissionFailure { Lost, Killed, TimeRanOut }
