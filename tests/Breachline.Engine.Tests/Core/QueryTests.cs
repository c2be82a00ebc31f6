/*
 * Checks which objects and components the engine's lookups return, first by activity and then
 * across a destroy. A test builds its own engine, puts one object in a given state and compares
 * lookups by tag, name, path and type with the references it kept. The destroy test also steps a
 * HeadlessHost, because the removal takes effect when a frame ends.
 */
namespace Breachline.Engine.Tests.Core;

public class QueryTests
{
    /// <summary>
    /// Its own type, so that a lookup for Radio can match nothing but the component the test added.
    /// </summary>
    private sealed class Radio : Probe { }

    [Theory]
    [InlineData("active", true)]
    [InlineData("self inactive", false)]
    [InlineData("parent inactive", false)]
    [InlineData("behaviour disabled", true)]
    public void QueriesFindOnlyObjectsActiveInTheHierarchy(string state, bool found)
    {
        var engine = new GameEngine();
        var squad = engine.CreateObject("Squad");
        var obj = engine.CreateObject("Sniper", squad.Transform);
        obj.Tag = "Enemy";
        var radio = obj.AddComponent<Radio>();
        // The "active" row matches no case and leaves the objects as built. Disabling the
        // behaviour leaves its object active, so that row still expects a match.
        switch (state)
        {
            case "self inactive": obj.SetActive(false); break;
            case "parent inactive": squad.SetActive(false); break;
            case "behaviour disabled": radio.Enabled = false; break;
        }

        Assert.Equal(found, engine.FindWithTag("Enemy") == obj);
        Assert.Equal(found ? 1 : 0, engine.FindAllWithTag("Enemy").Count);
        Assert.Equal(found, engine.FindByName("Sniper") == obj);
        Assert.Equal(found, engine.FindByName("Squad/Sniper") == obj);
        Assert.Equal(found, squad.GetComponentsInChildren<Radio>().Count == 1);
        Assert.Same(obj, engine.FindByNameIncludingInactive("Sniper"));
        Assert.Same(radio, squad.GetComponentsInChildren<Radio>(includeInactive: true).Single());
        Assert.Same(radio, engine.FindObjectOfType<Radio>(includeInactive: true));
        // Tags are exact strings.
        Assert.Null(engine.FindWithTag("enemy"));
    }

    [Fact]
    public void ADestroyedComponentStaysUntilTheEndOfTheFrameThenIsGoneFromItsObject()
    {
        var engine = new GameEngine();
        var obj = engine.CreateObject("Crate");
        var radio = obj.AddComponent<Radio>();
        var keep = obj.AddComponent<Caller>();
        var host = new HeadlessHost(engine);
        host.Step(1);
        var updatesBefore = radio.Updates;

        engine.Destroy(radio);
        Assert.Same(radio, obj.GetComponent<Radio>());
        host.Step(1);

        Assert.Null(obj.GetComponent<Radio>());
        Assert.Null(engine.FindObjectOfType<Radio>());
        Assert.False(Component.Alive(radio));
        // The destroyed radio still gets the Update of the frame that removes it, hence one more
        // than before, followed by one disable and one destroy.
        Assert.Equal(updatesBefore + 1, radio.Updates);
        Assert.Equal(1, radio.Disables);
        Assert.Equal(1, radio.Destroys);
        Assert.True(SceneObject.Alive(obj));
        Assert.Same(keep, obj.GetComponent<Caller>());
        Assert.Throws<InvalidOperationException>(() => engine.Destroy(obj.Transform));
        Assert.False(Component.Alive((Component?)null));
    }
}
