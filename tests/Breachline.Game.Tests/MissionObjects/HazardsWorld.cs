using System.Numerics;
using Breachline.Engine;

namespace Breachline.Game.Tests.MissionObjects;

/// <summary>A bare scene for set pieces: a floor tagged "scene" and helpers for triggers and things that move through them.</summary>
internal sealed class HazardsWorld
{
    public HeadlessHost Host { get; } = new(new GameEngine(new EngineOptions { Seed = 5 }));
    public GameEngine Engine => Host.Engine;
    public SceneObject Floor { get; }

    public HazardsWorld()
    {
        GameTestState.Reset();
        Floor = Solid("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f), "scene");
    }

    public SceneObject Solid(string name, Vector3 at, Vector3 size, string tag = "Untagged")
    {
        var o = Engine.CreateObject(name, at);
        o.Tag = tag;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A trigger box carrying <typeparamref name="T"/>, wired by <paramref name="wire"/> before it wakes.</summary>
    public T Trigger<T>(string name, Vector3 at, Vector3 size, Action<T>? wire = null) where T : Behaviour, new()
    {
        Engine.SuspendWake();
        var o = Engine.CreateObject(name, at);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        var c = o.AddComponent<T>();
        wire?.Invoke(c);
        Engine.ResumeWake();
        return c;
    }

    /// <summary>Something that moves (a kinematic body) and so sets triggers off; it starts far from everything.</summary>
    public SceneObject Mover(string tag, string name = "Mover")
    {
        var o = Engine.CreateObject(name, new Vector3(0f, 40f, -40f));
        o.Tag = tag;
        o.AddComponent<RigidBody>().IsKinematic = true;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        return o;
    }

    /// <summary>Moves <paramref name="mover"/> to <paramref name="at"/> and lets a few physics steps see it there.</summary>
    public void Put(SceneObject mover, Vector3 at)
    {
        mover.Transform.Position = at;
        Host.Step(3);
    }

    /// <summary>Takes <paramref name="mover"/> through a trigger at <paramref name="at"/> and back out of it.</summary>
    public void Pass(SceneObject mover, Vector3 at)
    {
        Put(mover, at);
        Put(mover, new Vector3(0f, 40f, -40f));
    }

    public int Existing(string name) => Engine.AllObjects.Count(o => o.Name == name && SceneObject.Alive(o));
}
