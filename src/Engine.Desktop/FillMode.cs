using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// How raylib's batch is drawn. A software GL pays for every covered pixel: sampling raylib's
/// white texture under a plain colour, and reading the pixel back to blend a colour of full alpha,
/// change nothing on screen but cost most of the fill. So plain colours are drawn by a shader
/// that only writes the colour, without blending when the colour is opaque; an unblended fill
/// also lets the GL drop whatever a tile it covers had queued before. Each change flushes the
/// batch, so callers change the mode only when the kind of drawing changes.
/// </summary>
public sealed class FillMode : IDisposable
{
    public enum Kind { Textured, Flat, FlatOpaque }

    private const string FlatFragment = @"#version 330
in vec2 fragTexCoord; in vec4 fragColor;
out vec4 finalColor;
void main() { finalColor = fragColor; }";

    private Shader _flat;
    private bool _loaded;

    public Kind Current { get; private set; } = Kind.Textured;

    /// <summary>The mode for a plain colour of this alpha.</summary>
    public static Kind For(byte alpha) => alpha == 255 ? Kind.FlatOpaque : Kind.Flat;

    // Below this many pixels a fill saves less than a change of mode costs the GL (measured with
    // the rows of a long list, each a fill between an icon and two texts).
    private const float WorthAChange = 40_000;

    /// <summary>
    /// Chooses the mode for a plain colour over an area: a large one gets its own, a small one is
    /// drawn in whatever mode is current when that gives the same pixels.
    /// </summary>
    public void UseForFill(byte alpha, float area)
    {
        if (area >= WorthAChange) Use(For(alpha));
        else if (Current == Kind.FlatOpaque && alpha != 255) Use(Kind.Flat);
    }

    public void Use(Kind kind)
    {
        if (kind == Current) return;
        if (!_loaded)
        {
            _loaded = true;
            _flat = Raylib.LoadShaderFromMemory(null, FlatFragment); // raylib's own shader stands in if this fails
        }
        Rlgl.DrawRenderBatchActive();
        if (kind == Kind.FlatOpaque) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
        if (kind == Kind.Textured) Raylib.EndShaderMode();
        else if (Current == Kind.Textured) Raylib.BeginShaderMode(_flat);
        Current = kind;
    }

    public void Dispose()
    {
        if (_loaded && _flat.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_flat);
        _loaded = false;
    }
}
