using System.Numerics;

namespace Engine.Graphics3D;

public enum ChannelPath { Translation, Rotation, Scale }

/// <summary>Keyframes of one property of one bone; values are 3 (T, S) or 4 (R) floats a key.</summary>
public sealed class AnimationChannel
{
    public required string Bone { get; init; }
    public required ChannelPath Path { get; init; }
    public required float[] Times { get; init; }
    public required float[] Values { get; init; }
    public bool Step { get; init; }

    public Vector3 SampleVector(float t)
    {
        var (i, f) = Locate(t);
        var a = new Vector3(Values[i * 3], Values[i * 3 + 1], Values[i * 3 + 2]);
        if (f <= 0 || i + 1 >= Times.Length) return a;
        var b = new Vector3(Values[(i + 1) * 3], Values[(i + 1) * 3 + 1], Values[(i + 1) * 3 + 2]);
        return Vector3.Lerp(a, b, f);
    }

    public Quaternion SampleRotation(float t)
    {
        var (i, f) = Locate(t);
        var a = new Quaternion(Values[i * 4], Values[i * 4 + 1], Values[i * 4 + 2], Values[i * 4 + 3]);
        if (f <= 0 || i + 1 >= Times.Length) return Quaternion.Normalize(a);
        var b = new Quaternion(Values[(i + 1) * 4], Values[(i + 1) * 4 + 1], Values[(i + 1) * 4 + 2], Values[(i + 1) * 4 + 3]);
        return Quaternion.Normalize(Quaternion.Slerp(a, b, f));
    }

    private (int index, float frac) Locate(float t)
    {
        if (t <= Times[0]) return (0, 0);
        if (t >= Times[^1]) return (Times.Length - 1, 0);
        int lo = 0, hi = Times.Length - 1;
        while (hi - lo > 1) { int mid = (lo + hi) / 2; if (Times[mid] <= t) lo = mid; else hi = mid; }
        if (Step) return (lo, 0);
        float span = Times[hi] - Times[lo];
        return (lo, span <= 0 ? 0 : (t - Times[lo]) / span);
    }
}

/// <summary>
/// A named keyframe animation bound to bones by name, so one clip plays on every model that has
/// bones of those names (the animation package is shared by all characters).
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float duration, bool loop, IReadOnlyList<AnimationChannel> channels)
    {
        Name = name; Duration = MathF.Max(duration, 1e-3f); Loop = loop; Channels = channels;
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationChannel> Channels { get; }

    private Skeleton? _boundTo;
    private int[] _bones = Array.Empty<int>();

    /// <summary>Writes the clip's pose at time t over the given local pose (bones without a channel keep theirs).</summary>
    public void Sample(Skeleton skeleton, float t, Span<BoneTransform> pose)
    {
        if (!ReferenceEquals(_boundTo, skeleton))
        {
            _bones = Channels.Select(c => skeleton.IndexOf(c.Bone)).ToArray();
            _boundTo = skeleton;
        }
        t = Loop ? Wrap(t) : Math.Clamp(t, 0, Duration);
        for (int c = 0; c < Channels.Count; c++)
        {
            int b = _bones[c];
            if (b < 0) continue;
            var ch = Channels[c];
            switch (ch.Path)
            {
                case ChannelPath.Translation: pose[b].Translation = ch.SampleVector(t); break;
                case ChannelPath.Rotation: pose[b].Rotation = ch.SampleRotation(t); break;
                case ChannelPath.Scale: pose[b].Scale = ch.SampleVector(t); break;
            }
        }
    }

    public float Wrap(float t) => t - MathF.Floor(t / Duration) * Duration;

    public AnimationClip Renamed(string name) => new(name, Duration, Loop, Channels);
}
