using Countersteer.Platform;

namespace Countersteer;

/// <summary>One celebration spot: picks one of its effect templates at random and keeps it hidden until played.</summary>
public sealed class EndEffect : Component
{
    /// <summary>Effect templates to choose from.</summary>
    public List<Func<GameObject>> effects = new();
    /// <summary>The effect chosen for this spot.</summary>
    public GameObject? effect;

    /// <summary>Random source for the pick (a seed makes it repeatable in tests).</summary>
    internal static Random Random { get => s_random.Value; set => s_random.Value = value; }
    private static readonly EngineLocal<Random> s_random = new(System.Random.Shared);

    protected override void Awake()
    {
        if (effects.Count == 0) return;
        var made = effects[Random.Next(effects.Count)]();
        made.Transform.Position = Transform.Position;
        made.Transform.Rotation = Transform.Rotation;
        made.SetActive(false);
        effect = made;
    }

    public void Play() => effect?.SetActive(true);
}
