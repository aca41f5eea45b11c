using System.Numerics;

namespace Engine.Graphics3D;

/// <summary>
/// The face of a character: the current expression, blinking, and the mouth while speaking. It
/// paints them over the head texture into a texture of its own, repainting only when something
/// visible changed (an expression, a blink, one of four mouth openings, a new head texture).
/// </summary>
public sealed class FaceRig
{
    private readonly Random _random;
    private Picture? _composite;
    private (int expr, int mouth, bool blink, Picture? head, int version) _key = (-1, -1, false, null, -1);
    private float _blinkTimer, _blinkLeft, _talkTime;

    public FaceRig(int seed = 0)
    {
        _random = new Random(seed);
        _blinkTimer = 2 + (float)_random.NextDouble() * 3;
    }

    public int Expression { get; private set; }
    public FaceSpec Spec => FaceExpressions.All[Expression];
    public bool Speaking { get; set; }
    public bool Blinking => _blinkLeft > 0;
    /// <summary>How far the mouth is open while speaking, 0 to 1, in four steps.</summary>
    public float MouthOpen { get; private set; }
    public Vector3 IrisColor { get; set; } = new(90, 60, 50);
    /// <summary>Frozen faces (a paused controller) neither blink nor talk.</summary>
    public bool Frozen { get; set; }

    /// <summary>Shows an expression by index; an index outside 0..18 is refused and the face stays as it was.</summary>
    public bool SetExpression(int index)
    {
        if (index < 0 || index >= FaceExpressions.Count) return false;
        Expression = index;
        return true;
    }

    public void Update(float dt)
    {
        if (Frozen || dt <= 0) return;
        if (_blinkLeft > 0) _blinkLeft -= dt;
        else if ((_blinkTimer -= dt) <= 0)
        {
            _blinkLeft = 0.13f;
            _blinkTimer = 2.2f + (float)_random.NextDouble() * 3.5f;
        }
        if (Speaking)
        {
            _talkTime += dt;
            // syllables: a fast open-close with a slower swell, so speech does not look like a metronome
            float s = MathF.Max(0, MathF.Sin(_talkTime * MathF.Tau * 3.6f)) * (0.55f + 0.45f * MathF.Sin(_talkTime * MathF.Tau * 0.9f + 1));
            MouthOpen = MathF.Round(Math.Clamp(s, 0, 1) * 3) / 3f;
        }
        else { MouthOpen = 0; _talkTime = 0; }
    }

    /// <summary>The head texture with this face on it; the same picture object while nothing changed.</summary>
    public Picture Compose(Picture head)
    {
        var key = (Expression, (int)MathF.Round(MouthOpen * 3), Blinking, head, head.Version);
        if (_composite != null && key == _key) return _composite;
        if (_composite is null || _composite.Width != head.Width || _composite.Height != head.Height) _composite = new Picture(head.Width, head.Height);
        Buffer.BlockCopy(head.Pixels, 0, _composite.Pixels, 0, head.Pixels.Length);
        FacePainter.Paint(_composite, Spec, MouthOpen, Blinking, IrisColor);
        _key = key;
        return _composite;
    }
}
