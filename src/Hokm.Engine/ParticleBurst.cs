using System.Numerics;

namespace Hokm.Engine;

/// <summary>
/// Throws short-lived particles from the node's origin. Each particle is a child node with a Shape
/// (or an Image when <see cref="ImageSource"/> is set), so the renderer needs nothing special; particles
/// fly on scaled time under gravity, fade and shrink, and are destroyed when their life ends.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    private readonly List<Particle> particles = [];
    private Random random = new();

    /// <summary>Colours picked at random per particle.</summary>
    public IReadOnlyList<Color> Colors { get; set; } = [Color.White];

    public float MinSpeed { get; set; } = 200f;

    public float MaxSpeed { get; set; } = 500f;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Design units per second squared; the default pulls down.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -900f);

    public float ParticleSize { get; set; } = 14f;

    /// <summary>Size at the end of life as a fraction of the start size.</summary>
    public float EndSizeFactor { get; set; } = 0.3f;

    /// <summary>Centre direction of the burst in degrees (90 is up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Width of the cone around <see cref="Direction"/> in degrees; 360 throws all around.</summary>
    public float Spread { get; set; } = 360f;

    public ShapeKind ParticleShape { get; set; } = ShapeKind.Ellipse;

    public string? ImageSource { get; set; }

    public int Alive => particles.Count;

    /// <summary>Makes the burst repeatable, for tests and captures.</summary>
    public void Seed(int seed) => random = new Random(seed);

    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
            particles.Add(Spawn());
    }

    protected override void Update()
    {
        var dt = Node.Host?.Time.deltaTime ?? 0f;
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life || p.Node.IsDestroyed)
            {
                p.Node.Destroy();
                particles.RemoveAt(i);
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Node.Position += p.Velocity * dt;
            p.Node.Rotation += p.Spin * dt;
            var t = p.Age / p.Life;
            p.Node.Opacity = 1f - (t * t);
            p.Node.Scale = new Vector2(1f + ((EndSizeFactor - 1f) * t));
        }
    }

    protected internal override void OnDestroy() => particles.Clear();

    private Particle Spawn()
    {
        var node = Node.Add(new Node("Particle") { Size = new Vector2(ParticleSize), Interactable = false });
        var color = Colors.Count == 0 ? Color.White : Colors[random.Next(Colors.Count)];
        if (ImageSource != null)
            node.AddComponent(new Image { Source = ImageSource, Color = color });
        else
            node.AddComponent(new Shape { Kind = ParticleShape, FillColor = color });
        var angle = (Direction + ((random.NextSingle() - 0.5f) * Spread)) * (MathF.PI / 180f);
        var speed = MinSpeed + ((MaxSpeed - MinSpeed) * random.NextSingle());
        return new Particle(node)
        {
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Life = Math.Max(0.01f, Lifetime * (0.75f + (0.5f * random.NextSingle()))),
            Spin = (random.NextSingle() - 0.5f) * 720f,
        };
    }

    private sealed class Particle(Node node)
    {
        public Node Node { get; } = node;

        public Vector2 Velocity { get; set; }

        public float Age { get; set; }

        public float Life { get; init; }

        public float Spin { get; init; }
    }
}
