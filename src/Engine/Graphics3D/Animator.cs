using System.Numerics;

namespace Engine.Graphics3D;

/// <summary>A named state of an animation controller: the clip it plays and whether it repeats.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip, bool loop) { Name = name; Clip = clip; Loop = loop; OriginalClip = clip; }
    public string Name { get; }
    public AnimationClip Clip { get; internal set; }
    public AnimationClip OriginalClip { get; }
    public bool Loop { get; internal set; }
    public float Speed { get; set; } = 1;
}

/// <summary>
/// A layer of the controller. Layer 0 sets the whole body; higher layers are added on top of it,
/// limited to the bones of their mask (layer 1 of a character moves the head while it speaks).
/// </summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(int index) { Index = index; }
    public int Index { get; }
    public bool Additive { get; set; }
    public HashSet<int>? Mask { get; set; }
    public AnimatorState? Current { get; internal set; }
    public float Time { get; internal set; }
    internal AnimatorState? Previous;
    internal float PreviousTime;
    internal float Fade, FadeDuration;
    /// <summary>Weight of the layer, eased towards its target so that starting and stopping never snap.</summary>
    public float Weight { get; internal set; }
    internal float TargetWeight;
}

/// <summary>
/// The character's animation controller: named states on layers, cross-fades between states,
/// triggers (facial expressions listen to them), switching off to freeze in the current pose,
/// and replacing a state's clip at run time. Pure math over a skeleton: it runs headless.
/// </summary>
public sealed class Animator
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> _triggers = new(StringComparer.Ordinal);
    private readonly List<AnimatorLayer> _layers = new();
    private BoneTransform[] _a, _b;

    public Animator(Skeleton skeleton)
    {
        Skeleton = skeleton;
        _a = new BoneTransform[skeleton.Count];
        _b = new BoneTransform[skeleton.Count];
        _layers.Add(new AnimatorLayer(0) { Weight = 1, TargetWeight = 1 });
    }

    public Skeleton Skeleton { get; }
    public bool Enabled { get; set; } = true;
    /// <summary>Where layer 0 goes when a state that does not repeat has ended.</summary>
    public string? DefaultState { get; set; }
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public IEnumerable<string> StateNames => _states.Keys;
    public IEnumerable<string> TriggerNames => _triggers.Keys;
    /// <summary>Raised when a state starts playing (state name, layer).</summary>
    public event Action<string, int>? StateStarted;

    public AnimatorState AddState(string name, AnimationClip clip, bool? loop = null)
    {
        var s = new AnimatorState(name, clip, loop ?? clip.Loop);
        _states[name] = s;
        return s;
    }

    public bool HasState(string name) => _states.ContainsKey(name);
    public AnimatorState? State(string name) => _states.TryGetValue(name, out var s) ? s : null;

    public AnimatorLayer Layer(int index)
    {
        while (_layers.Count <= index) _layers.Add(new AnimatorLayer(_layers.Count) { Additive = true });
        return _layers[index];
    }

    public void AddTrigger(string name, Action action) => _triggers[name] = action;

    /// <summary>Fires a trigger; false when the controller has no trigger of that name.</summary>
    public bool SetTrigger(string name)
    {
        if (!_triggers.TryGetValue(name, out var act)) return false;
        act();
        return true;
    }

    /// <summary>Replaces the clip of a state (the package's named animations play through "Run").</summary>
    public bool OverrideClip(string state, AnimationClip clip)
    {
        if (!_states.TryGetValue(state, out var s)) return false;
        s.Clip = clip;
        s.Loop = clip.Loop;
        return true;
    }

    public void ResetOverrides()
    {
        foreach (var s in _states.Values) { s.Clip = s.OriginalClip; s.Loop = s.OriginalClip.Loop; }
    }

    /// <summary>Plays a state from its start, cross-fading from what the layer showed; false for an unknown state.</summary>
    public bool Play(string state, int layer = 0, float fade = 0.25f)
    {
        if (!_states.TryGetValue(state, out var s)) return false;
        var l = Layer(layer);
        if (l.Current != null && fade > 0 && l.Weight > 0)
        {
            l.Previous = l.Current;
            l.PreviousTime = l.Time;
            l.Fade = 0;
            l.FadeDuration = fade;
        }
        else { l.Previous = null; l.FadeDuration = 0; }
        l.Current = s;
        l.Time = 0;
        l.TargetWeight = 1;
        if (l.Index == 0 || fade <= 0) l.Weight = 1;
        StateStarted?.Invoke(state, layer);
        return true;
    }

    /// <summary>Fades a layer out (layer 0 cannot be stopped, it always holds the body).</summary>
    public void Stop(int layer, float fade = 0.3f)
    {
        if (layer <= 0 || layer >= _layers.Count) return;
        var l = _layers[layer];
        l.TargetWeight = 0;
        if (fade <= 0) { l.Weight = 0; l.Current = null; }
        else l.FadeDuration = fade;
    }

    public string? CurrentState(int layer = 0) => layer < _layers.Count ? _layers[layer].Current?.Name : null;

    public void Update(float dt)
    {
        if (!Enabled || dt <= 0) return;
        foreach (var l in _layers)
        {
            if (l.Current is null) continue;
            l.Time += dt * l.Current.Speed;
            if (l.Previous != null)
            {
                l.PreviousTime += dt * l.Previous.Speed;
                l.Fade += dt;
                if (l.Fade >= l.FadeDuration) l.Previous = null;
            }
            if (l.Index > 0)
            {
                float rate = dt / MathF.Max(0.05f, l.FadeDuration > 0 ? l.FadeDuration : 0.3f);
                l.Weight = l.TargetWeight > l.Weight ? MathF.Min(l.TargetWeight, l.Weight + rate) : MathF.Max(l.TargetWeight, l.Weight - rate);
                if (l.Weight <= 0 && l.TargetWeight <= 0) { l.Current = null; continue; }
            }
            if (!l.Current.Loop && l.Time >= l.Current.Clip.Duration)
            {
                if (l.Index == 0 && DefaultState != null && _states.ContainsKey(DefaultState)) Play(DefaultState, 0, 0.35f);
                else if (l.Index > 0) Stop(l.Index);
                else l.Time = l.Current.Clip.Duration;
            }
        }
    }

    /// <summary>The pose the layers make now, in bone-local transforms.</summary>
    public void Evaluate(Span<BoneTransform> pose)
    {
        Skeleton.Rest.CopyTo(pose);
        foreach (var l in _layers)
        {
            if (l.Current is null || l.Weight <= 0) continue;
            Skeleton.Rest.CopyTo(_a);
            l.Current.Clip.Sample(Skeleton, l.Time, _a);
            if (l.Previous != null && l.FadeDuration > 0)
            {
                Skeleton.Rest.CopyTo(_b);
                l.Previous.Clip.Sample(Skeleton, l.PreviousTime, _b);
                float w = Smooth(l.Fade / l.FadeDuration);
                for (int i = 0; i < _a.Length; i++) _a[i] = BoneTransform.Lerp(_b[i], _a[i], w);
            }
            if (!l.Additive)
            {
                float w = l.Weight;
                for (int i = 0; i < pose.Length; i++)
                    if (l.Mask is null || l.Mask.Contains(i)) pose[i] = w >= 1 ? _a[i] : BoneTransform.Lerp(pose[i], _a[i], w);
                continue;
            }
            // additive: the layer's difference from the rest pose goes on top of what is there
            for (int i = 0; i < pose.Length; i++)
            {
                if (l.Mask != null && !l.Mask.Contains(i)) continue;
                var rest = Skeleton.Rest[i];
                var delta = Quaternion.Normalize(Quaternion.Inverse(rest.Rotation) * _a[i].Rotation);
                delta = Quaternion.Slerp(Quaternion.Identity, delta, l.Weight);
                pose[i].Rotation = Quaternion.Normalize(pose[i].Rotation * delta);
                pose[i].Translation += (_a[i].Translation - rest.Translation) * l.Weight;
            }
        }
    }

    private static float Smooth(float x) { x = Math.Clamp(x, 0, 1); return x * x * (3 - 2 * x); }
}
