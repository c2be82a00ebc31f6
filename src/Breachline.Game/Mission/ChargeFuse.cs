using Breachline.Engine;
using Breachline.Game.State;

namespace Breachline.Game.Mission;

/// <summary>
/// The armed charge's fuse: counts <c>C4DestroyTime</c> down each frame and, in the first frame at or below 0,
/// detonates: the counter rises, the place's marker goes and its wall is released to fall. It works on the
/// controller's fields (the fuse display, the places and walls by index, <c>isExploded</c>).
/// </summary>
public sealed class ChargeFuse
{
    private readonly GamePlay _mission;
    private readonly List<RigidBody> _wallBodies = new();
    private int _shown = int.MinValue;

    public ChargeFuse(GamePlay mission) => _mission = mission;

    /// <summary>One frame of the fuse; true in the frame it goes off.</summary>
    public bool Tick(float deltaTime)
    {
        var m = _mission;
        if (GlobalConstant.C4DestroyTime > 0f)
        {
            // Whole seconds as "F0" rounds them (nearest, a half to even); the text is rebuilt only when it changes.
            var shown = (int)MathF.Round(GlobalConstant.C4DestroyTime, MidpointRounding.ToEven);
            MissionCounters.Show(m.timerText, shown, ref _shown);
            GlobalConstant.C4DestroyTime -= deltaTime;
            GlobalConstant.C4Exlosion = false;
            m.isExploded = true;
            return false;
        }
        if (!m.isExploded) return false;
        m.isExploded = false;
        m.TimerObj?.SetActive(false);
        GlobalConstant.C4Exlosion = true;
        GlobalConstant.totalc4exploded++;
        var id = GlobalConstant.c4pointId;
        if (id >= 0 && id < m.C4PointList.Length) m.C4PointList[id]?.SetActive(false);
        else Log.Error("GamePlay: charge point " + id + " is not in the charge point list");
        GlobalConstant.isInC4State = false;
        if (id >= 0 && id < m.Walls.Length && m.Walls[id] is { } wall) Release(wall);
        return true;
    }

    private void Release(SceneObject wall)
    {
        _wallBodies.Clear();
        wall.GetComponentsInChildren(_wallBodies, includeInactive: true);
        for (var i = 0; i < _wallBodies.Count; i++)
        {
            _wallBodies[i].IsKinematic = false;
            _wallBodies[i].WakeUp();
        }
        _wallBodies.Clear();
    }
}
