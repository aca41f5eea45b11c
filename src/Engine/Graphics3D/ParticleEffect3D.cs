/*
 * Simulates a short burst of particles around a fixed point or a moving model. Each Update ages
 * the effect, spawns whole particles from an accumulated debt, moves all of them and drops the
 * expired. Offsets are relative to Origin, so the cloud follows its anchor. Once Finished, Update
 * does nothing.
 */
using System.Numerics;

namespace Engine.Graphics3D;

/// <summary>
/// Little pictures that rise and swirl around a model for a few seconds, then the effect ends
/// by itself (the chat icon effect around the character).
/// </summary>
public sealed class ParticleEffect3D
{
    public sealed class Particle
    {
        public Vector3 Offset { get; set; }
        public Vector3 Velocity { get; set; }
        public float Age { get; set; }
        public float Life { get; set; }
        public float Size { get; set; }
        public float Spin { get; set; }
    }

    private readonly Random _random;
    /// <summary>
    /// Fraction of a particle still owed, carried over so the spawn rate does not depend on the
    /// frame rate.
    /// </summary>
    private float _spawnDebt;

    public ParticleEffect3D(Picture picture, ModelInstance? anchor, Vector3 position, float duration = 3f, int seed = 0)
    {
        Picture = picture; Anchor = anchor; Position = position; Duration = duration;
        _random = new Random(seed);
    }

    public Picture Picture { get; }
    public ModelInstance? Anchor { get; }
    public Vector3 Position { get; }
    public float Duration { get; }
    public float Age { get; private set; }
    public bool Finished => Age >= Duration;
    public List<Particle> Particles { get; } = new();
    public float Rate { get; set; } = 9;

    /// <summary>
    /// The sum is evaluated before the ??, and is null without an anchor. Position is thus an
    /// offset from the anchor, or the world position when there is none.
    /// </summary>
    public Vector3 Origin => Anchor?.Position + Position ?? Position;

    public void Update(float dt)
    {
        if (Finished) return;
        Age += dt;
        // Spawning stops 0.8 seconds before the end: with the default 3 seconds, at age 2.2.
        if (Age < Duration - 0.8f)
        {
            _spawnDebt += dt * Rate;
            while (_spawnDebt >= 1)
            {
                // At Rate 9 and 0.1 second steps the debt reaches 0.9, then 1.8, which spawns one
                // particle and leaves 0.8.
                _spawnDebt -= 1;
                // Picks a point on a ring of radius 0.35 to 0.55. The horizontal velocity below is
                // at right angles to that offset, which makes the swirl.
                float a = (float)_random.NextDouble() * MathF.Tau, r = 0.35f + (float)_random.NextDouble() * 0.2f;
                Particles.Add(new Particle
                {
                    Offset = new Vector3(MathF.Cos(a) * r, 0.5f + (float)_random.NextDouble() * 0.9f, MathF.Sin(a) * r),
                    Velocity = new Vector3(-MathF.Sin(a) * 0.25f, 0.35f + (float)_random.NextDouble() * 0.3f, MathF.Cos(a) * 0.25f),
                    Life = 1.2f + (float)_random.NextDouble() * 0.6f,
                    Size = 0.1f + (float)_random.NextDouble() * 0.08f,
                    Spin = (float)_random.NextDouble(),
                });
            }
        }
        // Particles born in this call are aged and moved by the full step as well.
        foreach (var p in Particles) { p.Age += dt; p.Offset += p.Velocity * dt; }
        Particles.RemoveAll(p => p.Age >= p.Life);
    }

    /// <summary>Opacity of a particle: fades in quickly and out slowly.</summary>
    public static float Alpha(Particle p) => Math.Clamp(MathF.Min(p.Age / 0.2f, (p.Life - p.Age) / 0.5f), 0, 1);
}
