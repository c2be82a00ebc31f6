namespace Breachline.Engine.Core;

/// <summary>A named factory of an object tree: each Instantiate builds a fresh copy in code.</summary>
public sealed class Template
{
    private readonly Func<GameEngine, SceneObject> _build;

    public string Name { get; }

    public Template(string name, Func<GameEngine, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    internal SceneObject Build(GameEngine engine) => _build(engine);

    public override string ToString() => Name;
}
