using System.Numerics;
using Breachline.Engine;
using Breachline.Kits.Combat;
using Breachline.Kits.FirstPerson;

namespace Breachline.Kits.Tests.FirstPerson;

/// <summary>Something that can be hurt: a box that records every hit it takes.</summary>
internal sealed class DamageRecorder : Behaviour, IDamageable
{
    public readonly List<DamageInfo> Hits = new();
    public float Total;

    public void ApplyDamage(DamageInfo info)
    {
        Hits.Add(info);
        Total += info.Amount;
    }
}

/// <summary>A floor, a player built by the kit's rig, and helpers to place walls and targets.</summary>
internal sealed class KitFixture
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public FpsRig Rig { get; }
    public InputSystem Input => Engine.Input;

    public KitFixture(IReadOnlyList<WeaponData>? slots = null, float maxHitPoints = 100f, Control control = Control.PC)
    {
        Host = new HeadlessHost(new GameEngine(new EngineOptions { Seed = 7 }));
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        Rig = FpsRig.Build(Engine, Vector3.Zero, 0f, slots, maxHitPoints, control);
    }

    public SceneObject Box(string name, Vector3 position, Vector3 size, string tag = "Untagged")
    {
        var o = Engine.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A 1 m box that records damage, its centre at eye height <paramref name="distance"/> metres ahead (+z).</summary>
    public DamageRecorder Target(float distance, float x = 0f, float y = 1.62f, string tag = "Enemy")
    {
        var o = Box("Target", new Vector3(x, y, distance), Vector3.One, tag);
        return o.AddComponent<DamageRecorder>();
    }

    /// <summary>Runs until weapon handling is allowed (the set waits after a scene load) and the first raise is done.</summary>
    public void Settle() => Host.StepSeconds(2.2f);

    public void Hold(string button, bool held = true) => Input.SetButton(button, held);

    public void Tap(string button) => Host.Tap(button);
}
