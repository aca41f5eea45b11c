using System.Numerics;
using Engine.Core;

namespace Engine.Graphics3D;

/// <summary>
/// The face of a character: the current expression, blinking, and the mouth while speaking. It
/// paints them over the head texture into a texture of its own, repainting only when something
/// visible changed (an expression, a blink, one of four mouth openings, a new head texture).
/// Painting a face takes longer than a frame has, so the painted face area is kept for each face
/// state of the head, the states the current expression may turn to next are painted ahead on a
/// worker, and a change copies only the pixels that differ, saying which in the picture's
/// <see cref="Picture.LastChange"/> so that only they go to the GPU.
/// </summary>
public sealed class FaceRig
{
    private readonly Random _random;
    private Picture? _composite;
    // the head texture (and its version and the iris colour) that the composite and the kept faces were painted on
    private (Picture? head, int version, Vector3 iris) _base = (null, -1, default);
    private (int expr, int mouth, bool blink) _shown = (-1, -1, false);
    private PixelRect _area;
    private byte[] _areaOfHead = Array.Empty<byte>();
    private readonly Dictionary<(int expr, int mouth, bool blink), byte[]> _faces = new();
    private readonly HashSet<(int expr, int mouth, bool blink)> _painting = new();
    private int _generation;
    private bool _composed; // the composite shows the current base
    private const int KeptFaces = 32;
    private float _blinkTimer, _blinkLeft, _talkTime;

    private readonly Workers? _workers;

    /// <param name="workers">where the other mouth and blink states are painted ahead; without
    /// them each state is painted when it is first shown</param>
    public FaceRig(int seed = 0, Workers? workers = null)
    {
        _workers = workers;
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
        var state = (Expression, (int)MathF.Round(MouthOpen * 3), Blinking);
        if (_composite != null && _composed && _base == (head, head.Version, IrisColor))
        {
            if (state != _shown) Show(state);
            return _composite;
        }
        if (_base != (head, head.Version, IrisColor)) Rebase(head);
        if (_composite is null || _composite.Width != head.Width || _composite.Height != head.Height) _composite = new Picture(head.Width, head.Height);
        Buffer.BlockCopy(head.Pixels, 0, _composite.Pixels, 0, head.Pixels.Length);
        var face = FaceFor(state);
        CopyRows(face, _area.Width, new PixelRect(0, 0, _area.Width, _area.Height), _composite.Pixels, _composite.Width, _area.X, _area.Y);
        _shown = state;
        _composed = true;
        _composite.Touch();
        PaintAhead(state.Expression);
        return _composite;
    }

    /// <summary>
    /// Starts painting this head's faces of the current expression on a worker, so that the first
    /// frame that shows the head finds its face painted.
    /// </summary>
    public void Prepare(Picture head)
    {
        if (_base != (head, head.Version, IrisColor)) Rebase(head);
        PaintAhead(Expression);
    }

    private void Rebase(Picture head)
    {
        _base = (head, head.Version, IrisColor);
        _area = FacePainter.Area(head.Width, head.Height);
        // the faces ahead are painted from a copy of the face area: the head may change meanwhile
        _areaOfHead = new byte[_area.Width * _area.Height * 4];
        CopyRows(head.Pixels, head.Width, _area, _areaOfHead, _area.Width, 0, 0);
        lock (_faces) { _faces.Clear(); _painting.Clear(); _generation++; }
        _painted = -1;
        _composed = false;
    }

    // Puts another face state on the composite: only the pixels that differ are copied and marked.
    private void Show((int expr, int mouth, bool blink) state)
    {
        var face = FaceFor(state);
        var target = _composite!.Pixels;
        int w = _composite.Width, aw = _area.Width;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < _area.Height; y++)
        {
            var now = target.AsSpan(((_area.Y + y) * w + _area.X) * 4, aw * 4);
            var next = face.AsSpan(y * aw * 4, aw * 4);
            int first = now.CommonPrefixLength(next);
            if (first == now.Length) continue;
            int last = aw * 4 - 1;
            while (now[last] == next[last]) last--;
            minX = Math.Min(minX, first / 4); maxX = Math.Max(maxX, last / 4);
            minY = Math.Min(minY, y); maxY = y;
        }
        _shown = state;
        if (state.expr != _painted) PaintAhead(state.expr);
        if (maxX < 0) return; // the same pixels: nothing to upload
        var changed = new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
        for (int y = changed.Y; y < changed.Bottom; y++)
            Buffer.BlockCopy(face, (y * aw + changed.X) * 4, target, ((_area.Y + y) * w + _area.X + changed.X) * 4, changed.Width * 4);
        _composite.Touch(new PixelRect(_area.X + changed.X, _area.Y + changed.Y, changed.Width, changed.Height));
    }

    private byte[] FaceFor((int expr, int mouth, bool blink) state)
    {
        lock (_faces)
            if (_faces.TryGetValue(state, out var kept)) return kept;
        // shown now, so painted now; the states ahead are usually ready by the time they show
        var face = Paint(state, _areaOfHead, _area, _base.head!.Width, _base.head.Height, _base.iris);
        lock (_faces) Keep(state, face);
        return face;
    }

    private int _painted = -1;

    // Paints on a worker the faces the expression may turn to: each blink and mouth opening.
    private void PaintAhead(int expr)
    {
        _painted = expr;
        var (from, area, width, height, iris) = (_areaOfHead, _area, _base.head!.Width, _base.head.Height, _base.iris);
        int generation;
        var todo = new List<(int expr, int mouth, bool blink)>();
        lock (_faces)
        {
            generation = _generation;
            for (int mouth = 0; mouth < 4; mouth++)
                foreach (var blink in new[] { false, true })
                    if (!_faces.ContainsKey((expr, mouth, blink)) && _painting.Add((expr, mouth, blink))) todo.Add((expr, mouth, blink));
        }
        if (_workers is null) { lock (_faces) foreach (var state in todo) _painting.Remove(state); return; }
        foreach (var state in todo)
            _workers.Run(() =>
            {
                var face = Paint(state, from, area, width, height, iris);
                lock (_faces)
                    if (generation == _generation) { _painting.Remove(state); Keep(state, face); }
            });
    }

    // callers hold the lock
    private void Keep((int expr, int mouth, bool blink) state, byte[] face)
    {
        if (_faces.Count >= KeptFaces)
            foreach (var k in _faces.Keys.Where(k => k.expr != state.expr).ToList()) _faces.Remove(k);
        _faces[state] = face;
    }

    private static byte[] Paint((int expr, int mouth, bool blink) state, byte[] areaOfHead, PixelRect area, int width, int height, Vector3 iris)
    {
        var face = new byte[areaOfHead.Length];
        FacePainter.PaintArea(areaOfHead, face, area.Width, area.X, area.Y, width, height, area, FaceExpressions.All[state.expr], state.mouth / 3f, state.blink, iris);
        return face;
    }

    private static void CopyRows(byte[] from, int fromStride, PixelRect rect, byte[] to, int toStride, int toX, int toY)
    {
        for (int y = 0; y < rect.Height; y++)
            Buffer.BlockCopy(from, ((rect.Y + y) * fromStride + rect.X) * 4, to, ((toY + y) * toStride + toX) * 4, rect.Width * 4);
    }
}
