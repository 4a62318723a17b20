using System.Collections;
using System.Numerics;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The finish celebration: up to five firework displays, each shown after its own delay (game
/// time, so slow motion and pause hold them back) from the moment the handler is first enabled.
/// The delays alone decide the order; equal delays show together.
/// </summary>
public sealed class RocketHandler : Component
{
    public GameObject? displayOne, displayTwo, displayThree, displayFour, displayFive;
    public float delayOne, delayTwo, delayThree, delayFour, delayFive;

    protected override void Start()
    {
        StartSequence(IShow(displayOne, delayOne));
        StartSequence(IShow(displayTwo, delayTwo));
        StartSequence(IShow(displayThree, delayThree));
        StartSequence(IShow(displayFour, delayFour));
        StartSequence(IShow(displayFive, delayFive));
    }

    private static IEnumerator IShow(GameObject? display, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (display != null && !display.IsDestroyed) display.SetActive(true);
    }
}

/// <summary>
/// One firework display: a rocket climbs from the object's position, then bursts into a sphere of
/// sparks that slow, fall and fade. It fires each time its object is shown.
/// </summary>
public sealed class FireworkBurst : Component
{
    public int sparks = 120;
    public float riseSpeed = 28f;
    public float riseTime = 1.1f;
    public float burstSpeed = 14f;
    public float sparkLife = 1.8f;
    public float gravity = 6f;
    /// <summary>Velocity kept per second (air drag on the sparks).</summary>
    public float drag = 0.35f;
    public Vector4 color = new(1f, 0.75f, 0.2f, 1f);
    public int seed;

    /// <summary>The live particles: the rocket first, then the sparks.</summary>
    public readonly List<Spark> particles = new();
    public bool Burst { get; private set; }
    public bool Finished { get; private set; }

    private float _age;
    private Random _rng = new(0);

    public struct Spark
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age, Life;
        public Vector4 Color;
        public float Size;
        /// <summary>Opacity 1 → 0 over its life.</summary>
        public readonly float Alpha => Life <= 0f ? 0f : Math.Clamp(1f - Age / Life, 0f, 1f);
    }

    protected override void OnEnable()
    {
        _rng = new Random(seed == 0 ? Environment.TickCount : seed);
        _age = 0f;
        Burst = false;
        Finished = false;
        particles.Clear();
        particles.Add(new Spark
        {
            Position = Transform.Position,
            Velocity = new Vector3(0f, riseSpeed, 0f),
            Life = riseTime,
            Color = new Vector4(1f, 0.95f, 0.8f, 1f),
            Size = 0.35f,
        });
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advance the display by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (Finished || dt <= 0f) return;
        _age += dt;
        float keep = MathF.Pow(drag, dt);
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            p.Velocity = Burst ? p.Velocity * keep + new Vector3(0f, -gravity * dt, 0f) : p.Velocity;
            p.Position += p.Velocity * dt;
            particles[i] = p;
            if (p.Age >= p.Life && Burst) particles.RemoveAt(i);
        }
        if (!Burst && _age >= riseTime)
        {
            var at = particles.Count > 0 ? particles[0].Position : Transform.Position;
            particles.Clear();
            Burst = true;
            for (int i = 0; i < sparks; i++)
            {
                // Even directions on a sphere, speeds a little varied.
                float u = _rng.NextSingle() * 2f - 1f, phi = _rng.NextSingle() * MathF.Tau, r = MathF.Sqrt(1f - u * u);
                var dir = new Vector3(r * MathF.Cos(phi), u, r * MathF.Sin(phi));
                float tint = 0.8f + _rng.NextSingle() * 0.2f;
                particles.Add(new Spark
                {
                    Position = at,
                    Velocity = dir * burstSpeed * (0.75f + _rng.NextSingle() * 0.25f),
                    Life = sparkLife * (0.7f + _rng.NextSingle() * 0.3f),
                    Color = new Vector4(color.X * tint, color.Y * tint, color.Z * tint, color.W),
                    Size = 0.25f,
                });
            }
        }
        if (Burst && particles.Count == 0) Finished = true;
    }
}
