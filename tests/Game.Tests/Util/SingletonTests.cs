/*
 * Checks the two singleton bases: MonoSingleton, which lives on a GameObject in the engine, and
 * SimpleSingleton, which is a plain object. The engine tests start in a loaded scene and run a
 * frame after each scene load or destroy, so that the change has taken effect before they look.
 */
using Countersteer.Platform;
using qor;

namespace Countersteer.Tests.Util;

public sealed class AudioHub : MonoSingleton<AudioHub>
{
    public int Awakes;
    protected override void Awake()
    {
        base.Awake();
        Awakes++;
    }
}

public sealed class Registry : SimpleSingleton<Registry> { public int Value; }

public sealed class SingletonTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Headless = true });

    public SingletonTests()
    {
        _engine.Scenes.Register("A", _ => { });
        _engine.Scenes.Register("B", _ => { });
        _engine.Scenes.Load("A");
        _engine.Frame();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Instance_creates_one_object_named_after_the_type_that_survives_scene_loads()
    {
        var a = AudioHub.Instance;
        Assert.Same(a, AudioHub.Instance);
        Assert.Equal("AudioHub", a.GameObject.Name);
        Assert.True(a.GameObject.KeptAcrossScenes);

        _engine.Scenes.Load("B");
        _engine.Frame();

        Assert.False(a.IsDestroyed);
        Assert.Same(a, AudioHub.Instance);
    }

    /// <summary>
    /// A component placed by hand becomes the instance and is kept across scenes too. The second
    /// one loses its whole GameObject, not just the component, so nothing else should live on an
    /// object carrying a duplicate.
    /// </summary>
    [Fact]
    public void An_existing_component_is_found_and_a_later_one_destroys_its_object()
    {
        var placed = new GameObject("placed").AddComponent<AudioHub>();
        Assert.Same(placed, AudioHub.Instance);
        Assert.True(placed.GameObject.KeptAcrossScenes);

        var extra = new GameObject("extra");
        extra.AddComponent<AudioHub>();
        _engine.Frame();

        Assert.True(extra.IsDestroyed);
        Assert.Same(placed, AudioHub.Instance);
    }

    /// <summary>
    /// After the frame has completed the destruction, the next read of Instance must build a new
    /// object instead of returning the dead one.
    /// </summary>
    [Fact]
    public void A_destroyed_instance_is_replaced()
    {
        var first = AudioHub.Instance;
        GameObject.Destroy(first.GameObject);
        _engine.Frame();
        var second = AudioHub.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }

    /// <summary>
    /// The value written through one read of Instance is seen by the next, which proves that both
    /// reach the same object.
    /// </summary>
    [Fact]
    public void SimpleSingleton_is_made_once()
    {
        Registry.Instance.Value = 5;
        Assert.Equal(5, Registry.Instance.Value);
        Assert.Same(Registry.Instance, Registry.Instance);
    }
}
