/*
 * Describes each facial expression as plain data that FacePainter turns into pixels. A FaceSpec
 * picks one eye shape and one mouth shape and adjusts them with numbers, and its defaults let a
 * table row name just what differs from a plain face. The table is built once, and its records
 * cannot be changed in place, so every user can share them. Which numbers matter depends on the
 * shape: EyeOpen moves the lid of Open eyes, while Wide ignores it.
 */
namespace Engine.Graphics3D;

/// <summary>
/// No row of the table uses Closed; FacePainter puts it in place of Open or Wide during a blink.
/// </summary>
public enum EyeShape { Open, Wide, HappyArc, Closed, Heart, Star, Swirl, Squeezed }
/// <summary>
/// Smile, Frown and Tongue bend their line by MouthCurve, where a negative value arches it upwards.
/// O and Pout have fixed widths and ignore MouthWidth until the character talks.
/// </summary>
public enum MouthShape { Smile, Flat, OpenSmile, Grin, O, Wavy, Pout, Tongue, Cat, Frown }

/// <summary>
/// How one facial expression looks: eye shape and openness, brow angle and lift, mouth shape and
/// curve, and extras (blush, tears, sweat). Angles and sizes are degrees on the head sphere.
/// </summary>
public sealed record FaceSpec(string Name, EyeShape Eyes, MouthShape Mouth, float EyeOpen = 1, float BrowAngle = 0, float BrowLift = 0,
    float MouthWidth = 4.5f, float MouthCurve = 0.6f, EyeShape? RightEye = null, float BrowAsym = 0, bool Blush = false, bool Tears = false,
    bool Sweat = false, float MouthShift = 0);

/// <summary>The nineteen expressions, by face index (replies carry 0 to 18).</summary>
public static class FaceExpressions
{
    /// <summary>
    /// Position is the face index, so 0 is neutral and 5 is wink. Inserting or reordering rows
    /// changes the face that an existing index shows; a new one belongs at the end.
    /// </summary>
    public static readonly IReadOnlyList<FaceSpec> All = new FaceSpec[]
    {
        new("neutral", EyeShape.Open, MouthShape.Smile, MouthCurve: 0.35f, MouthWidth: 3.6f),
        new("happy", EyeShape.HappyArc, MouthShape.OpenSmile, BrowLift: 1.2f, MouthWidth: 5f),
        new("sad", EyeShape.Open, MouthShape.Frown, EyeOpen: 0.8f, BrowAngle: 22, MouthCurve: -0.6f, MouthWidth: 3.8f),
        new("angry", EyeShape.Open, MouthShape.Frown, EyeOpen: 0.72f, BrowAngle: -26, BrowLift: -1.2f, MouthCurve: -0.35f, MouthWidth: 4.4f),
        new("surprised", EyeShape.Wide, MouthShape.O, BrowLift: 3.2f, EyeOpen: 1.1f),
        new("wink", EyeShape.Open, MouthShape.Smile, RightEye: EyeShape.HappyArc, MouthCurve: 0.9f, MouthWidth: 4.6f, BrowAsym: 1.5f),
        new("laugh", EyeShape.Squeezed, MouthShape.Grin, BrowLift: 1.6f, MouthWidth: 6f, Blush: true),
        new("shy", EyeShape.Open, MouthShape.Smile, EyeOpen: 0.85f, BrowAngle: 12, MouthCurve: 0.5f, MouthWidth: 2.6f, Blush: true),
        new("thinking", EyeShape.Open, MouthShape.Flat, BrowAsym: 3f, MouthWidth: 3f, MouthShift: 2.5f),
        new("sleepy", EyeShape.Open, MouthShape.O, EyeOpen: 0.35f, BrowLift: -0.8f, BrowAngle: 6),
        new("love", EyeShape.Heart, MouthShape.OpenSmile, Blush: true, MouthWidth: 4.2f),
        new("cry", EyeShape.Squeezed, MouthShape.Wavy, BrowAngle: 24, Tears: true, MouthWidth: 4.6f),
        new("smug", EyeShape.Open, MouthShape.Smile, EyeOpen: 0.55f, BrowAngle: -8, BrowAsym: 2f, MouthCurve: 0.7f, MouthWidth: 3.2f, MouthShift: 2.2f),
        new("scared", EyeShape.Wide, MouthShape.Wavy, BrowAngle: 26, BrowLift: 2.2f, Sweat: true, MouthWidth: 4f),
        new("confused", EyeShape.Swirl, MouthShape.Wavy, BrowAsym: -2.5f, Sweat: true, MouthWidth: 3.4f),
        new("pout", EyeShape.Open, MouthShape.Pout, BrowAngle: -12, Blush: true),
        new("excited", EyeShape.Star, MouthShape.Grin, BrowLift: 2f, MouthWidth: 5.5f),
        new("bored", EyeShape.Open, MouthShape.Flat, EyeOpen: 0.42f, BrowLift: -1.2f, MouthWidth: 3.6f),
        new("tongue", EyeShape.HappyArc, MouthShape.Tongue, RightEye: EyeShape.Open, MouthWidth: 4.2f, MouthCurve: 0.8f),
    };

    /// <summary>
    /// Valid indexes run from 0 to Count - 1.
    /// </summary>
    public static int Count => All.Count;
}
