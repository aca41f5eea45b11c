/*
 * Describes character motions as functions from time to a pose, which GlbWriter samples into
 * keyframes. A clip's function usually starts from Clips.Base, then chains R, Both and Move to add
 * angles and hip offsets shaped by the wave and envelope helpers. One, Loop and Pkg wrap these
 * functions into ClipDef records, which BuiltIn and Package yield in a fixed order. Nothing is
 * stored between calls, so a clip can be sampled at any time in any order. Angles stay in degrees
 * until Pose.Q.
 */
using System.Numerics;

namespace CharacterGen;

/// <summary>A pose as Euler angles in degrees per bone (x pitch, y yaw, z roll) and an offset of the hips.</summary>
public sealed class Pose
{
    /// <summary>
    /// Keys are bone names, with .L or .R for sided bones. The writer looks angles up by the
    /// skeleton's own names, so a misspelt bone here raises no error and simply does not move.
    /// </summary>
    public Dictionary<string, Vector3> Euler { get; } = new();
    public Vector3 Hips { get; set; }

    /// <summary>
    /// Angles add to those already set for the bone, component by component, so a clip builds on
    /// Base instead of replacing it. In wave, Base leaves UpperArm.R at z -4 and the clip adds -150
    /// * b, giving -154 at full strength.
    /// </summary>
    public Pose R(string bone, float x = 0, float y = 0, float z = 0)
    {
        Euler[bone] = Euler.TryGetValue(bone, out var e) ? e + new Vector3(x, y, z) : new Vector3(x, y, z);
        return this;
    }

    // Both sides at once: angles for the left side, mirrored (y and z negated) for the right.
    public Pose Both(string bone, float x = 0, float y = 0, float z = 0) => R(bone + ".L", x, y, z).R(bone + ".R", x, -y, -z);
    public Pose Move(float x = 0, float y = 0, float z = 0) { Hips += new Vector3(x, y, z); return this; }

    /// <summary>
    /// Composes the axes in a set order: roll about z first, then pitch about x, then yaw about y.
    /// Angles tuned on two or more axes depend on this order.
    /// </summary>
    public static Quaternion Q(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * MathF.PI / 180, deg.X * MathF.PI / 180, deg.Z * MathF.PI / 180);
}

/// <summary>A keyframe clip defined by a function of time, sampled into keys by the writer.</summary>
public sealed record ClipDef(string Name, float Duration, bool Loop, Func<float, Pose> At, string Category = "");

/// <summary>
/// Every motion the models and the animation package carry. Poses are written for a figure that
/// faces +Z with its left side at +X: raising the left arm sideways is +Z, forward is -X; nodding is +X.
/// </summary>
public static class Clips
{
    /// <summary>
    /// phase is a fraction of a cycle, not an angle: 0.25 starts the sine at its peak and 0.5 flips
    /// its sign. With phase 0 the result is 0 at t = 0.
    /// </summary>
    private static float S(float t, float period, float phase = 0) => MathF.Sin((t / period + phase) * MathF.Tau);
    private static float C(float t, float period, float phase = 0) => MathF.Cos((t / period + phase) * MathF.Tau);

    // 0 -> 1 -> 0 over the clip, smooth at both ends: one-shot gestures ease in and back to rest.
    private static float Bell(float t, float d, float hold = 0.6f)
    {
        // r is the share of the clip spent on each ramp. With hold 0.6 it is 0.2, so a 2.4 s clip
        // rises until 0.48 s, stays at 1 and starts to fall at 1.92 s.
        float x = t / d, r = (1 - hold) / 2;
        if (x < r) return Smooth(x / r);
        if (x > 1 - r) return Smooth((1 - x) / r);
        return 1;
    }

    /// <summary>
    /// Smoothstep, with zero slope at 0 and 1. The clamp matters to callers that pass values
    /// outside that range, such as blow_kiss and Sport_Karate, where a phase starts or finishes
    /// partway through the clip.
    /// </summary>
    private static float Smooth(float x) { x = Math.Clamp(x, 0, 1); return x * x * (3 - 2 * x); }

    // The relaxed stance every clip starts from, so that blending between clips never passes through a T.
    public static Pose Base(float t = 0) => new Pose()
        .Both("UpperArm", 0, 0, 4).Both("LowerArm", -12, 0, 0)
        .R("Chest", S(t, 3.2f) * 1.2f).R("Head", S(t, 3.2f, 0.3f) * 0.8f);

    /// <summary>
    /// Inserting or moving a clip shifts the position of those after it. In the lambdas t is
    /// seconds, d the duration and b the Bell envelope that One supplies.
    /// </summary>
    public static IEnumerable<ClipDef> BuiltIn()
    {
        // forty default actions (a reply's "action" indexes them in this order)
        yield return One("wave", 2.4f, (t, d, b) => Base(t).R("UpperArm.R", 0, 0, -150 * b).R("LowerArm.R", 0, 0, (-10 + 25 * S(t, 0.45f)) * b).R("Head", 0, 0, 6 * b));
        yield return One("wave_both", 2.4f, (t, d, b) => Base(t).Both("UpperArm", 0, 0, 150 * b).Both("LowerArm", 0, 0, 22 * S(t, 0.5f) * b).Move(0, 0.03f * MathF.Abs(S(t, 0.5f)) * b));
        // Only the positive half of the sine is used, so the head dips forward and returns without
        // tipping back; a period of 0.55 s fits three dips into 1.6 s.
        yield return One("nod", 1.6f, (t, d, b) => Base(t).R("Head", 18 * MathF.Max(0, S(t, 0.55f)) * b).R("Neck", 6 * b));
        yield return One("shake_head", 1.8f, (t, d, b) => Base(t).R("Head", 0, 28 * S(t, 0.6f) * b).R("Neck", 0, 8 * S(t, 0.6f) * b));
        yield return One("bow", 2.2f, (t, d, b) => Base(t).R("Spine", 28 * b).R("Chest", 16 * b).R("Head", 10 * b).Both("UpperArm", -10 * b, 0, -2 * b).Move(0, 0, -0.03f * b));
        yield return One("clap", 2.0f, (t, d, b) => Base(t).Both("UpperArm", -55 * b, 0, (-18 + 6 * S(t, 0.3f)) * b).Both("LowerArm", -50 * b, 0, -30 * b).R("Head", 5 * b));
        // j is a half sine peaking at 0.7 s; with b, Bell's plateau would leave the figure hanging
        // in the air. Max removes the tiny negative value that the rounded pi gives at the end.
        yield return One("jump", 1.4f, (t, d, b) => { float j = MathF.Max(0, MathF.Sin(t / d * MathF.PI)); return Base(t).Move(0, 0.22f * j).Both("UpperArm", 0, 0, 120 * j).Both("UpperLeg", -20 * j).Both("LowerLeg", 35 * j); });
        yield return One("think", 2.6f, (t, d, b) => Base(t).R("UpperArm.R", -45 * b, 0, -10 * b).R("LowerArm.R", -120 * b, 0, -20 * b).R("Head", 8 * b, 10 * b, 10 * b).R("UpperArm.L", -20 * b, 0, -10 * b).R("LowerArm.L", -70 * b));
        yield return One("shrug", 1.8f, (t, d, b) => Base(t).Both("UpperArm", 0, 0, 30 * b).Both("LowerArm", -70 * b, -30 * b, 0).R("Head", 0, 0, 12 * b).R("Chest", 0, 0, 0).Move(0, 0.01f * b));
        yield return One("point", 2.0f, (t, d, b) => Base(t).R("UpperArm.R", -85 * b, 0, -10 * b).R("LowerArm.R", -5 * b).R("Head", 0, -8 * b).R("Chest", 0, -10 * b));
        yield return One("cheer", 2.2f, (t, d, b) => Base(t).Both("UpperArm", 0, 0, (150 + 10 * S(t, 0.4f)) * b).Move(0, 0.05f * MathF.Abs(S(t, 0.8f)) * b).R("Head", -10 * b));
        // Loops get no envelope, so their waves have to close by themselves: 1.2 s and 0.6 s both
        // divide 2.4 s. Base's 3.2 s breathing does not, and the writer closes that gap by using
        // the pose of time 0 as the last key.
        yield return Loop("dance_a", 2.4f, t => Base(t).Move(0.04f * S(t, 1.2f), 0.03f * MathF.Abs(S(t, 0.6f))).R("Hips", 0, 12 * S(t, 1.2f), 5 * S(t, 1.2f)).Both("UpperArm", -30, 0, 40 + 30 * S(t, 0.6f)).Both("LowerArm", -60).R("Head", 0, 0, -8 * S(t, 1.2f)));
        yield return Loop("dance_b", 2.0f, t => Base(t).Move(0, 0.05f * MathF.Abs(S(t, 0.5f))).R("UpperArm.L", 0, 0, 90 + 60 * S(t, 1f)).R("UpperArm.R", 0, 0, -90 + 60 * S(t, 1f)).R("Chest", 0, 0, 10 * S(t, 1f)).R("UpperLeg.L", -25 * MathF.Max(0, S(t, 1f))).R("UpperLeg.R", -25 * MathF.Max(0, -S(t, 1f))));
        yield return Loop("dance_c", 2.4f, t => Base(t).R("Hips", 0, 30 * S(t, 2.4f)).R("Chest", 0, -20 * S(t, 2.4f)).Both("UpperArm", -60 - 30 * S(t, 0.6f), 0, 20).Both("LowerArm", -80).Move(0, 0.02f * S(t, 0.6f)));
        yield return One("stretch", 2.8f, (t, d, b) => Base(t).Both("UpperArm", 0, 0, 165 * b).Both("LowerArm", 0, 0, -10 * b).R("Spine", -8 * b).R("Head", -15 * b).Move(0, 0.03f * b));
        yield return One("look_around", 3.0f, (t, d, b) => Base(t).R("Head", 0, 40 * S(t, 3f) * b).R("Chest", 0, 15 * S(t, 3f) * b).R("Neck", -5 * b));
        // The turn is not scaled by b: it ends at 360 degrees, the same facing as the start,
        // whereas an envelope would unwind it. At 15 keys per second the largest step is about 22
        // degrees, small enough for interpolation to keep the direction.
        yield return One("spin", 1.6f, (t, d, b) => Base(t).R("Hips", 0, 360 * Smooth(t / d)).Both("UpperArm", 0, 0, 60 * b).Move(0, 0.04f * b));
        yield return One("salute", 2.0f, (t, d, b) => Base(t).R("UpperArm.R", -10 * b, 0, -100 * b).R("LowerArm.R", -20 * b, 0, -120 * b).R("Head", -5 * b).R("Chest", -4 * b));
        yield return One("heart", 2.4f, (t, d, b) => Base(t).Both("UpperArm", -10 * b, 0, 150 * b).Both("LowerArm", 0, 0, 60 * b).R("Head", 0, 0, 10 * S(t, 1.2f) * b));
        yield return One("facepalm", 2.2f, (t, d, b) => Base(t).R("UpperArm.R", -60 * b, 0, -20 * b).R("LowerArm.R", -130 * b, 0, 10 * b).R("Head", 22 * b).R("Chest", 8 * b));
        yield return One("kick", 1.4f, (t, d, b) => Base(t).R("UpperLeg.R", -75 * b).R("LowerLeg.R", 20 * (1 - b)).Both("UpperArm", 0, 0, 45 * b).R("Spine", -10 * b).Move(0, 0, -0.03f * b));
        // The right elbow uses 1 - b, so it is folded at both ends and straightens as the arm
        // comes up: with Base's -12 its x goes from -102 to -12. The knee in kick works the same
        // way.
        yield return One("punch", 1.2f, (t, d, b) => Base(t).R("UpperArm.R", -90 * b, 0, 5 * b).R("LowerArm.R", -90 * (1 - b)).R("UpperArm.L", -40 * b, 0, -10 * b).R("LowerArm.L", -100 * b).R("Chest", 0, 25 * b));
        // Thigh, shin and foot pitch sum to zero (-60 + 95 - 35), which keeps the feet level while
        // the hips sink by 0.2. Change one and the others need to follow.
        yield return One("squat", 2.2f, (t, d, b) => Base(t).Move(0, -0.2f * b, -0.02f * b).Both("UpperLeg", -60 * b, 0, 8 * b).Both("LowerLeg", 95 * b).Both("Foot", -35 * b).Both("UpperArm", -80 * b).R("Spine", 15 * b));
        yield return One("lean", 2.4f, (t, d, b) => Base(t).R("Hips", 0, 0, 8 * b).R("Chest", 0, 0, -12 * b).R("Head", 0, 0, 10 * b).R("UpperArm.L", 0, 0, -10 * b));
        yield return One("peace", 2.2f, (t, d, b) => Base(t).R("UpperArm.R", -30 * b, 0, -120 * b).R("LowerArm.R", 0, 0, -40 * b).R("Head", 0, 0, -12 * b).Move(0, 0.01f * b));
        yield return One("bounce", 2.0f, (t, d, b) => Base(t).Move(0, 0.06f * MathF.Abs(S(t, 0.5f)) * b).Both("UpperArm", 0, 0, 20 * b).Both("UpperLeg", -8 * MathF.Abs(S(t, 0.5f)) * b).Both("LowerLeg", 16 * MathF.Abs(S(t, 0.5f)) * b));
        yield return Loop("sway", 3.0f, t => Base(t).R("Hips", 0, 0, 4 * S(t, 3f)).R("Chest", 0, 0, -6 * S(t, 3f)).R("Head", 0, 0, 6 * S(t, 3f)).Both("UpperArm", 0, 0, 6 * S(t, 3f)));
        yield return One("tilt_head", 1.8f, (t, d, b) => Base(t).R("Head", 0, 8 * b, 20 * b).R("Neck", 0, 0, 6 * b));
        yield return One("arms_cross", 2.6f, (t, d, b) => Base(t).Both("UpperArm", -50 * b, -20 * b, -30 * b).Both("LowerArm", -10 * b, -95 * b, 0).R("Head", -4 * b, 0, 6 * b));
        yield return One("hands_hips", 2.4f, (t, d, b) => Base(t).Both("UpperArm", 10 * b, 0, 40 * b).Both("LowerArm", -60 * b, 40 * b, -40 * b).R("Chest", -6 * b).R("Head", -6 * b));
        yield return One("hug", 2.4f, (t, d, b) => Base(t).Both("UpperArm", -75 * b, -10 * b, -15 * b).Both("LowerArm", 0, -60 * b, 0).R("Spine", 8 * b).R("Head", 6 * b));
        // k covers the first half and o the second. At 1.1 s k is 1 and o is 0, so the elbow gets
        // its full -120; as o grows the elbow opens and the arm starts to lower, until b brings
        // everything back to rest.
        yield return One("blow_kiss", 2.2f, (t, d, b) => { float k = Smooth(t / d * 2); float o = Smooth(t / d * 2 - 1); return Base(t).R("UpperArm.R", -60 * (k - o * 0.3f) * b, 0, -20 * b).R("LowerArm.R", -120 * (1 - o) * b).R("Head", 8 * b, 0, 10 * b); });
        yield return One("fist_pump", 1.8f, (t, d, b) => Base(t).R("UpperArm.R", -20 * b, 0, (-120 + 25 * S(t, 0.45f)) * b).R("LowerArm.R", 0, 0, -60 * b).Move(0, 0.02f * MathF.Abs(S(t, 0.45f)) * b));
        yield return One("yawn", 3.0f, (t, d, b) => Base(t).Both("UpperArm", 0, 0, 140 * b).Both("LowerArm", 0, 0, 40 * b).R("Head", -25 * b).R("Spine", -8 * b));
        yield return One("laugh", 2.2f, (t, d, b) => Base(t).R("Spine", (10 + 6 * S(t, 0.25f)) * b).R("Head", -10 * b).Both("UpperArm", -30 * b, 0, -10 * b).Both("LowerArm", -80 * b).Move(0, 0.01f * S(t, 0.25f) * b));
        yield return One("shy", 2.6f, (t, d, b) => Base(t).Both("UpperArm", -20 * b, 0, -20 * b).Both("LowerArm", -40 * b, -40 * b, 0).R("Head", 16 * b, -15 * b, 10 * b).R("Hips", 0, 10 * S(t, 1.3f) * b));
        yield return One("scared", 2.0f, (t, d, b) => Base(t).Both("UpperArm", -60 * b, 0, -20 * b).Both("LowerArm", -110 * b).R("Spine", 12 * b).R("Head", 10 * b, 0, 3 * S(t, 0.1f) * b).Move(0, -0.04f * b, -0.05f * b).Both("LowerLeg", 20 * b).Both("UpperLeg", -10 * b));
        yield return One("angry_stomp", 1.8f, (t, d, b) => Base(t).Both("UpperArm", 0, 0, -8 * b).Both("LowerArm", -30 * b).R("UpperLeg.R", -40 * MathF.Max(0, S(t, 0.9f)) * b).R("LowerLeg.R", 40 * MathF.Max(0, S(t, 0.9f)) * b).R("Head", 10 * b).R("Chest", 6 * b));
        yield return One("victory", 2.4f, (t, d, b) => Base(t).R("UpperArm.L", 0, 0, 150 * b).R("UpperArm.R", 0, 0, -150 * b).Both("LowerArm", 0, 0, 10 * b).R("UpperLeg.L", -30 * b).R("LowerLeg.L", 50 * b).Move(0, 0.08f * b));
        yield return One("celebrate", 2.6f, (t, d, b) => Base(t).R("Hips", 0, 40 * S(t, 1.3f) * b).Both("UpperArm", 0, 0, (110 + 40 * S(t, 0.325f)) * b).Move(0, 0.06f * MathF.Abs(S(t, 0.65f)) * b));
        yield return One("thumbs_up", 2.0f, (t, d, b) => Base(t).R("UpperArm.R", -50 * b, 0, -15 * b).R("LowerArm.R", -70 * b, 0, -30 * b).R("Head", 0, 0, -8 * b));
        yield return One("bye", 2.4f, (t, d, b) => Base(t).R("UpperArm.R", -30 * b, 0, -110 * b).R("LowerArm.R", 0, 0, (20 * S(t, 0.6f) - 30) * b).R("Chest", 0, -8 * b).R("Head", 0, -10 * b));

        // waiting states
        yield return Loop("idle_1", 4f, t => Base(t).Move(0, 0.004f * S(t, 4f)).R("Spine", 1.5f * S(t, 4f)));
        yield return Loop("idle_2", 4f, t => Base(t).R("Head", 0, 12 * S(t, 4f), 4 * S(t, 4f)).R("Hips", 0, 0, 2 * S(t, 4f)).Both("UpperArm", 0, 0, 2 * S(t, 2f)));
        yield return Loop("idle_3", 4.8f, t => Base(t).R("Hips", 0, 0, 3 * S(t, 4.8f)).R("Chest", 0, 0, -3 * S(t, 4.8f)).R("UpperArm.L", -15, 0, 0).R("LowerArm.L", -40 + 6 * S(t, 1.2f)).R("Head", 4 * S(t, 2.4f)));

        // hit reactions
        yield return One("hit_1", 1.2f, (t, d, b) => { float k = Kick(t, d); return Base(t).R("Head", -30 * k, 0, 10 * k).R("Chest", -14 * k).Both("UpperArm", 0, 0, 40 * k).Move(0, 0, -0.06f * k); }, hold: 0.2f);
        yield return One("hit_2", 1.3f, (t, d, b) => { float k = Kick(t, d); return Base(t).R("Spine", 30 * k).R("Chest", 12 * k).Both("UpperArm", -60 * k, 0, -20 * k).Both("LowerArm", -60 * k).Move(0, -0.03f * k, -0.04f * k); }, hold: 0.2f);
        yield return One("hit_3", 1.6f, (t, d, b) => { float k = Kick(t, d); return Base(t).R("Hips", 0, 40 * S(t, 0.8f) * k).R("Head", 0, -30 * S(t, 0.4f) * k, 18 * S(t, 0.53f) * k).Both("UpperArm", 0, 0, 70 * k); }, hold: 0.4f);
        yield return One("hit_4", 1.4f, (t, d, b) => { float k = Kick(t, d); return Base(t).R("Hips", 0, 0, 10 * k).R("Chest", 0, 0, -18 * k).R("UpperLeg.L", 0, 0, 16 * k).R("UpperArm.R", 0, 0, -80 * k).R("UpperArm.L", 0, 0, 60 * k).Move(0.05f * k, -0.02f * k); }, hold: 0.3f);

        // speaking (layer 1: neck, head and chest only)
        yield return Loop("speak_1", 2.0f, t => new Pose().R("Head", 6 * S(t, 1f), 5 * S(t, 2f), 2 * S(t, 0.67f)).R("Neck", 2 * S(t, 0.5f)));
        yield return Loop("speak_2", 2.4f, t => new Pose().R("Head", 4 * S(t, 0.8f), -8 * S(t, 2.4f), 5 * S(t, 1.2f)).R("Chest", 0, 4 * S(t, 2.4f)));
        yield return Loop("speak_3", 1.8f, t => new Pose().R("Head", 8 * MathF.Max(0, S(t, 0.6f)), 0, -4 * S(t, 1.8f)).R("Chest", 2 * S(t, 0.9f)));

        // dance stops
        yield return One("dance_stop_1", 2.0f, (t, d, b) => Base(t).R("Spine", 35 * b).R("Head", 10 * b).R("UpperArm.R", -60 * b, 0, 0).R("LowerArm.R", -80 * b).R("UpperArm.L", 0, 0, 50 * b));
        yield return One("dance_stop_2", 2.2f, (t, d, b) => Base(t).R("UpperArm.L", 0, 0, 140 * b).R("UpperArm.R", 0, 0, -40 * b).R("Hips", 0, 0, 6 * b).R("UpperLeg.R", 0, 0, -12 * b).R("Head", -8 * b, 0, -10 * b));
        yield return One("dance_stop_3", 2.6f, (t, d, b) => Base(t).R("Spine", (12 + 5 * S(t, 0.8f)) * b).Both("UpperArm", -20 * b, 0, -6 * b).Both("LowerArm", -30 * b).R("Head", 12 * b).Move(0, -0.02f * b));

        // "Run": the state whose clip a named animation replaces at run time
        yield return Loop("Run", 0.8f, t => Base(0).Move(0, 0.04f * MathF.Abs(S(t, 0.8f))).R("Spine", 10).R("UpperLeg.L", 40 * S(t, 0.8f)).R("UpperLeg.R", -40 * S(t, 0.8f))
            .R("LowerLeg.L", 35 + 35 * S(t, 0.8f, 0.25f)).R("LowerLeg.R", 35 - 35 * S(t, 0.8f, 0.25f)).R("UpperArm.L", -40 * S(t, 0.8f)).R("UpperArm.R", 40 * S(t, 0.8f)).Both("LowerArm", -70));
    }

    /// <summary>Twenty clips of the downloadable package, in three categories (Dance first).</summary>
    public static IEnumerable<ClipDef> Package()
    {
        yield return Pkg("Dance", "002_SIM01_Final", 4f, t => Base(t).Move(0.05f * S(t, 2f), 0.04f * MathF.Abs(S(t, 0.5f))).R("Hips", 0, 20 * S(t, 2f), 6 * S(t, 1f))
            .R("UpperArm.L", -40 + 40 * S(t, 1f), 0, 60 + 50 * S(t, 0.5f)).R("UpperArm.R", -40 - 40 * S(t, 1f), 0, -60 + 50 * S(t, 0.5f)).Both("LowerArm", -50)
            .R("UpperLeg.L", -20 * MathF.Max(0, S(t, 1f))).R("LowerLeg.L", 30 * MathF.Max(0, S(t, 1f))).R("UpperLeg.R", -20 * MathF.Max(0, -S(t, 1f))).R("LowerLeg.R", 30 * MathF.Max(0, -S(t, 1f)))
            .R("Head", 0, -10 * S(t, 2f), 8 * S(t, 1f)));
        yield return Pkg("Dance", "003_Shuffle", 2f, t => Base(t).Move(0.06f * S(t, 1f), 0.03f * MathF.Abs(S(t, 0.5f))).R("UpperLeg.L", -30 * MathF.Max(0, S(t, 0.5f))).R("UpperLeg.R", -30 * MathF.Max(0, -S(t, 0.5f))).Both("LowerLeg", 30).Both("UpperArm", -30, 0, 20).Both("LowerArm", -80));
        // Step flattens the sine into held poses with ramps of about 0.12 s for the arms, and the
        // negated input makes one arm rise as the other drops. Base(0) keeps breathing out of the
        // held poses.
        yield return Pkg("Dance", "004_Robot", 2.4f, t => Base(0).R("UpperArm.L", -90 * Step(S(t, 1.2f)), 0, 10).R("UpperArm.R", -90 * Step(-S(t, 1.2f)), 0, -10).Both("LowerArm", -90).R("Head", 0, 30 * Step(S(t, 2.4f))).R("Chest", 0, 10 * Step(S(t, 1.2f))));
        yield return Pkg("Dance", "005_Twist", 1.6f, t => Base(t).R("Hips", 0, 35 * S(t, 0.8f)).R("Chest", 0, -45 * S(t, 0.8f)).Both("UpperArm", -40, 0, 40).Both("LowerArm", -80).Move(0, -0.05f + 0.02f * S(t, 0.4f)).Both("UpperLeg", -15).Both("LowerLeg", 25));
        yield return Pkg("Dance", "006_Disco", 2f, t => Base(t).R("UpperArm.R", -20, 0, -60 - 80 * Tri(t, 2f)).R("UpperArm.L", 0, 0, 10).R("LowerArm.L", -60).R("Hips", 0, 0, 8 * S(t, 1f)).Move(0.03f * S(t, 1f), 0.02f * MathF.Abs(S(t, 0.5f))));
        yield return Pkg("Dance", "007_Hop", 1.2f, t => Base(t).Move(0, 0.12f * MathF.Abs(S(t, 1.2f))).Both("UpperArm", 0, 0, 30 + 50 * MathF.Abs(S(t, 1.2f))).Both("UpperLeg", -15 * MathF.Abs(S(t, 1.2f))).Both("LowerLeg", 30 * MathF.Abs(S(t, 1.2f))));
        yield return Pkg("Dance", "008_Wave_Dance", 2.4f, t => Base(t).R("UpperArm.L", 0, 0, 90 + 20 * S(t, 1.2f)).R("LowerArm.L", 0, 0, 40 * S(t, 1.2f, 0.25f)).R("UpperArm.R", 0, 0, -90 + 20 * S(t, 1.2f, 0.5f)).R("LowerArm.R", 0, 0, 40 * S(t, 1.2f, 0.75f)).R("Chest", 0, 0, 8 * S(t, 1.2f)));
        yield return Pkg("Emotes", "Emote_Happy_Jump", 1.2f, t => { float j = MathF.Max(0, MathF.Sin(t / 1.2f * MathF.PI * 2)); return Base(t).Move(0, 0.2f * j).Both("UpperArm", 0, 0, 60 + 90 * j).Both("LowerLeg", 40 * j); });
        yield return Pkg("Emotes", "Emote_Sad_Slump", 3f, t => Base(t).R("Spine", 20).R("Chest", 10).R("Head", 25 + 3 * S(t, 3f)).Both("UpperArm", 5, 0, -4).Move(0, -0.02f));
        yield return Pkg("Emotes", "Emote_Angry_Shake", 1.2f, t => Base(t).Both("UpperArm", -30, 0, -10 + 8 * S(t, 0.2f)).Both("LowerArm", -90).R("Head", 10, 6 * S(t, 0.15f)).R("Chest", 8));
        yield return Pkg("Emotes", "Emote_Flex", 2f, t => Base(t).Both("UpperArm", 0, 0, 85).Both("LowerArm", 0, 0, 100 + 10 * S(t, 1f)).R("Chest", -6).R("Head", -6, 10 * S(t, 2f)));
        yield return Pkg("Emotes", "Emote_Bow_Deep", 3f, t => { float b = Bell(t, 3f); return Base(t).R("Spine", 45 * b).R("Chest", 20 * b).R("Head", 10 * b).R("UpperArm.R", -50 * b, 0, 20 * b).R("LowerArm.R", -90 * b).R("UpperArm.L", 0, 0, 40 * b); });
        yield return Pkg("Emotes", "Emote_Dab", 1.6f, t => { float b = Bell(t, 1.6f); return Base(t).R("UpperArm.L", -30 * b, 0, 130 * b).R("UpperArm.R", -80 * b, 0, -40 * b).R("LowerArm.R", -130 * b).R("Head", 30 * b, 40 * b, 0); });
        // j has a 2 s period, so over the 1 s clip it opens to 1 at 0.5 s and closes again. The
        // hip bounce runs twice as fast and touches 0 at 0.5 s: one hop out, one hop back.
        yield return Pkg("Sports", "Sport_Jumping_Jacks", 1f, t => { float j = MathF.Abs(S(t, 2f)); return Base(t).Move(0, 0.06f * MathF.Abs(S(t, 1f))).Both("UpperArm", 0, 0, 160 * j).Both("UpperLeg", 0, 0, 18 * j); });
        // The raised cosine goes 0, 1, 0 at 0, 1 and 2 s with no hold, so repetitions run together
        // smoothly. As in squat, the leg pitches cancel: -65 + 100 - 35 = 0.
        yield return Pkg("Sports", "Sport_Squats", 2f, t => { float b = (1 - C(t, 2f)) / 2; return Base(t).Move(0, -0.22f * b, -0.02f * b).Both("UpperLeg", -65 * b, 0, 8 * b).Both("LowerLeg", 100 * b).Both("Foot", -35 * b).Both("UpperArm", -85 * b).R("Spine", 15 * b); });
        yield return Pkg("Sports", "Sport_Boxing", 1.2f, t => Base(t).R("UpperArm.L", -80 - 10 * MathF.Max(0, S(t, 1.2f)), 0, -10).R("LowerArm.L", -110 + 100 * MathF.Max(0, S(t, 1.2f))).R("UpperArm.R", -80 - 10 * MathF.Max(0, -S(t, 1.2f)), 0, 10).R("LowerArm.R", -110 + 100 * MathF.Max(0, -S(t, 1.2f))).R("Chest", 0, 15 * S(t, 1.2f)).Move(0, 0.02f * S(t, 0.6f)));
        yield return Pkg("Sports", "Sport_Stretch_Side", 3f, t => Base(t).R("Chest", 0, 0, 25 * S(t, 3f)).R("Spine", 0, 0, 10 * S(t, 3f)).R("UpperArm.L", 0, 0, 90 + 70 * MathF.Max(0, -S(t, 3f))).R("UpperArm.R", 0, 0, -90 - 70 * MathF.Max(0, S(t, 3f))));
        yield return Pkg("Sports", "Sport_Jog_In_Place", 0.8f, t => Base(t).Move(0, 0.03f * MathF.Abs(S(t, 0.8f))).R("UpperLeg.L", -40 * MathF.Max(0, S(t, 0.8f))).R("LowerLeg.L", 70 * MathF.Max(0, S(t, 0.8f))).R("UpperLeg.R", -40 * MathF.Max(0, -S(t, 0.8f))).R("LowerLeg.R", 70 * MathF.Max(0, -S(t, 0.8f))).R("UpperArm.L", 35 * S(t, 0.8f)).R("UpperArm.R", -35 * S(t, 0.8f)).Both("LowerArm", -80));
        // a drives the punch in the first second, b2 the withdrawal and the kick in the next. The
        // last factor starts lowering the leg at 1.6 s, with the thigh near -52, and has it down
        // by about 1.93 s.
        yield return Pkg("Sports", "Sport_Karate", 2f, t => { float a = Smooth(t / 1f), b2 = Smooth(t - 1f); return Base(t).R("UpperArm.R", -90 * a * (1 - b2), 0, -10).R("LowerArm.R", -90 * (1 - a)).R("UpperLeg.L", -80 * b2 * (1 - Smooth((t - 1.6f) * 3))).R("UpperArm.L", -40, 0, 20).R("LowerArm.L", -100).Move(0, -0.04f); });
        yield return Pkg("Sports", "Sport_Yoga_Tree", 4f, t => { float b = Bell(t, 4f, 0.7f); return Base(t).R("UpperLeg.R", -20 * b, 0, -50 * b).R("LowerLeg.R", 130 * b).Both("UpperArm", 0, 0, 170 * b).Both("LowerArm", 0, 0, 15 * b).R("Hips", 0, 0, 2 * S(t, 2f) * b); });
    }

    /// <summary>
    /// Gives 0 or 1, not -1 or 1, with a linear ramp between -0.3 and 0.3: an input of 0 gives 0.5,
    /// and 0.15 gives 0.75.
    /// </summary>
    private static float Step(float x) => x > 0.3f ? 1 : x < -0.3f ? 0 : (x + 0.3f) / 0.6f;
    /// <summary>
    /// A triangle wave at constant speed: 0 at the start, 1 at half the period, then back to 0. The
    /// remainder makes it repeat for t beyond p.
    /// </summary>
    private static float Tri(float t, float p) { float x = (t / p) % 1; return x < 0.5f ? x * 2 : 2 - x * 2; }
    /// <summary>
    /// Fast rise, slow fall. Both branches meet at 1 when x = 0.12, so there is no jump between
    /// them, and at x = 0.56 the value is back to 0.5.
    /// </summary>
    private static float Kick(float t, float d) { float x = t / d; return x < 0.12f ? Smooth(x / 0.12f) : Smooth((1 - x) / 0.88f); }

    /// <summary>
    /// Evaluates Bell for each sample and hands it to the pose function as b, so a gesture scaled
    /// by b begins and ends at Base.
    /// </summary>
    private static ClipDef One(string name, float d, Func<float, float, float, Pose> f, float hold = 0.6f) => new(name, d, false, t => f(t, d, Bell(t, d, hold)));
    /// <summary>
    /// No envelope is applied, so f itself has to come back to its starting pose at d.
    /// </summary>
    private static ClipDef Loop(string name, float d, Func<float, Pose> f) => new(name, d, true, f);
    /// <summary>
    /// Loop is true for the whole package, gestures such as bows included. No envelope is supplied
    /// either, so Emote_Bow_Deep and its like call Bell themselves and repeat from an upright
    /// stance.
    /// </summary>
    private static ClipDef Pkg(string cat, string name, float d, Func<float, Pose> f) => new(name, d, true, f, cat);
}
