using System.Numerics;
using Breachline.Engine;
using Breachline.Game.MissionObjects;
using Breachline.Game.State;
using Breachline.Kits.FirstPerson;

namespace Breachline.Game.Tests.MissionObjects;

/// <summary>The damage indicator as the hook sees it: records who it was pointed at.</summary>
internal sealed class FakeIndicator : Behaviour, IDamageIndicator
{
    public readonly List<Transform?> Attackers = new();
    public void indicatorArrow(Transform? attacker) => Attackers.Add(attacker);
}

/// <summary>
/// A small mission fixture: fresh game state, a profile with the given owned guns and current gun, a floor, and the
/// kit's player with the combat hooks attached, driven by the headless host.
/// </summary>
internal sealed class CombatWorld
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public FpsRig Rig { get; }
    public PlayerHooks Hooks { get; }
    public WeaponHooks WeaponHooks { get; }
    public WeaponSetCharge Charge { get; }
    public WeaponSet Set => Rig.Weapons;

    public CombatWorld(int[]? owned = null, int currentGun = 1, Control control = Control.PC, float hitPoints = 500f, bool withIndicator = true)
    {
        GameTestState.Reset();
        Host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 3 }));
        Engine.CreateObject("Profile").AddComponent<GameData>();
        GameData.Instance!.SetPurchasedItemList(owned ?? [0]);
        GameData.Instance.SetCurrentGunIndex(currentGun);
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        if (withIndicator) Indicator = Engine.CreateObject("Indicator").AddComponent<FakeIndicator>();
        var guns = WeaponData.StockGuns.Select(g => g with { Spread = 0f, ZoomSpread = 0f, Kick = 0f }).ToList();
        Rig = FpsRig.Build(Engine, Vector3.Zero, 0f, WeaponData.Slots(guns), hitPoints, control);
        Hooks = CombatHooks.AttachPlayer(Rig.Player);
        WeaponHooks = Set.Object.GetComponent<WeaponHooks>()!;
        Charge = Set.Object.GetComponent<WeaponSetCharge>()!;
    }

    public FakeIndicator? Indicator { get; }

    public SceneObject Box(string name, Vector3 position, Vector3 size, string tag = "Untagged")
    {
        var o = Engine.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>Past the kit's weapon-handling delay after the scene started, with the first weapon up.</summary>
    public void Settle() => Host.StepSeconds(2.2f);

    public void Hold(string button, bool held = true) => Engine.Input.SetButton(button, held);

    /// <summary>Presses in one frame, lets go in the next.</summary>
    public void Tap(string button) => Host.Tap(button);

    /// <summary>Presses, then waits out a weapon switch.</summary>
    public void TapAndSwitch(string button)
    {
        Tap(button);
        Host.StepSeconds(0.6f);
    }
}
