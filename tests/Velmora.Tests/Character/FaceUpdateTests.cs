using System.Numerics;
using Engine.Desktop;
using Engine.Graphics3D;

namespace Velmora.Tests.Character;

/// <summary>
/// A face change shows from kept faces and sends only the pixels that differ; what is shown and
/// what the GPU would hold must be the pixels of painting the whole face again.
/// </summary>
public class FaceUpdateTests
{
    [Fact]
    public void Kept_faces_and_changed_parts_give_the_pixels_of_a_full_repaint_through_blinks_speech_expressions_and_new_heads()
    {
        var head = CharacterEngineTests.Girl.Materials[new ModelInstance(CharacterEngineTests.Girl).MaterialIndex("Head")].Texture!.Clone();
        using var workers = new Engine.Core.Workers();
        var rig = new FaceRig(seed: 3, workers) { Speaking = true };
        var area = FacePainter.Area(head.Width, head.Height);
        byte[]? gpu = null; // what a backend that uploads LastChange alone would hold
        int gpuVersion = -1, checks = 0, parts = 0, blinks = 0;
        var expressions = new[] { 0, 5, 11, 16, 3 };
        var seen = new HashSet<(int, float, bool)>();
        for (int frame = 0; frame < 900; frame++)
        {
            if (frame % 180 == 0) rig.SetExpression(expressions[frame / 180]);
            // a new skin colour and a new iris: every face is checked again on them
            if (frame == 400) { head.Pixels[((area.Y + 20) * head.Width + area.X + 30) * 4] ^= 0x55; head.Touch(); seen.Clear(); }
            if (frame == 650) { rig.IrisColor = new Vector3(40, 120, 200); seen.Clear(); }
            // another head texture, announced before it shows, as a model instance does when it gets one
            if (frame == 800) { head = head.Clone(); head.Pixels[((area.Y + 40) * head.Width + area.X + 60) * 4 + 1] ^= 0x33; rig.Prepare(head); seen.Clear(); }
            rig.Update(1 / 60f);
            var shown = rig.Compose(head);
            if (shown.Version != gpuVersion)
            {
                if (gpu != null && shown.Version == gpuVersion + 1 && shown.LastChange is { } part)
                {
                    Assert.True(part.Width * part.Height < area.Width * area.Height, "a face change is sent as a part of the face");
                    for (int y = part.Y; y < part.Bottom; y++)
                        Buffer.BlockCopy(shown.Pixels, (y * shown.Width + part.X) * 4, gpu, (y * shown.Width + part.X) * 4, part.Width * 4);
                    parts++;
                }
                else gpu = (byte[])shown.Pixels.Clone();
                gpuVersion = shown.Version;
            }
            if (!seen.Add((rig.Expression, rig.MouthOpen, rig.Blinking))) continue;
            if (rig.Blinking) blinks++;
            var full = head.Clone();
            FacePainter.Paint(full, rig.Spec, rig.MouthOpen, rig.Blinking, rig.IrisColor);
            Assert.True(full.Pixels.AsSpan().SequenceEqual(shown.Pixels), $"frame {frame}: the shown face differs from a full repaint");
            Assert.True(full.Pixels.AsSpan().SequenceEqual(gpu), $"frame {frame}: the uploaded parts miss a changed pixel");
            checks++;
        }
        Assert.True(checks >= 30 && parts >= 30 && blinks >= 2, $"{checks} states checked, {parts} sent in part, {blinks} blinking");
    }

    public static TheoryData<int, int, int, int, int, int> Changes() => new()
    {
        { 512, 512, 196, 174, 120, 155 }, // the face area of a head texture
        { 512, 512, 0, 0, 1, 1 },
        { 512, 512, 511, 511, 1, 1 },
        { 37, 19, 5, 3, 30, 16 },         // odd sizes: the last row and column are clamped
        { 1, 8, 0, 3, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_rectangle_recomputed_down_the_mip_chain_equals_the_chain_built_anew(int width, int height, int x, int y, int w, int h)
    {
        var random = new Random(width * 31 + x);
        var p = new Picture(width, height);
        random.NextBytes(p.Pixels);
        var chain = MipChain.Build(p);
        for (int row = y; row < y + h; row++) random.NextBytes(p.Pixels.AsSpan((row * width + x) * 4, w * 4));
        var rects = MipChain.Update(chain, p, new PixelRect(x, y, w, h));
        Assert.Equal(MipChain.Levels(width, height), rects.Count);
        Assert.Equal(MipChain.Build(p), chain);
    }
}
