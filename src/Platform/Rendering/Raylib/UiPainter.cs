/*
 * Paint walks the command list once, in order, so later commands land on top of earlier ones.
 * Quads and glyphs become vertices in rlgl's pending batch, and Use keeps one Begin/End pair open
 * while the texture stays the same. Pending vertices are drawn with whatever scissor and shader
 * are set when the batch is flushed, so each change of those first closes the pair and flushes.
 * The clip stack, open flag and current texture are shared by these steps and reset on every
 * Paint.
 */
using System.Numerics;
using Countersteer.Platform.UI;
using R = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RL = Raylib_cs;

namespace Countersteer.Platform.Rendering.Native;

/// <summary>Paints a UI draw list as textured quads through rlgl's batch.</summary>
internal sealed unsafe class UiPainter(GpuResources gpu) : IDisposable
{
    /// <summary>
    /// Loaded during construction, so the window's GL context must already exist. An Id of 0 means
    /// there is no usable shader.
    /// </summary>
    private RL.Shader _shader = LoadShader();
    private bool _sdf;
    private readonly List<Rect> _clips = new();
    private uint _texture;
    private bool _open;

    public void Paint(UIDrawList list)
    {
        if (list.Count == 0) return;
        // Draws what was queued before the UI while the earlier culling and depth state still
        // applies.
        Rlgl.DrawRenderBatchActive();
        _sdf = false;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _texture = uint.MaxValue; _open = false;
        _clips.Clear();
        var cmds = list.Commands;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            switch (c.Kind)
            {
                case UIDrawKind.Quad: Quad(in c); break;
                case UIDrawKind.Glyph: Glyph(in c); break;
                case UIDrawKind.ClipPush:
                {
                    var r = Rect.FromMinMax(c.P0, c.P1);
                    if (_clips.Count > 0)
                    {
                        var p = _clips[^1];
                        // A nested clip can only shrink its parent: 80 to 150 inside 0 to 100
                        // leaves 80 to 100. Clips that do not overlap give a negative size, which
                        // is raised to zero below.
                        r = Rect.FromMinMax(Vector2.Max(r.Min, p.Min), Vector2.Min(r.Max, p.Max));
                        if (r.Width < 0) r.Width = 0;
                        if (r.Height < 0) r.Height = 0;
                    }
                    _clips.Add(r);
                    Scissor(r);
                    break;
                }
                case UIDrawKind.ClipPop:
                    if (_clips.Count > 0) _clips.RemoveAt(_clips.Count - 1);
                    // Quads queued inside the clip must be drawn before the outer scissor returns.
                    Close();
                    Rlgl.DrawRenderBatchActive();
                    if (_clips.Count > 0) Scissor(_clips[^1]); else R.EndScissorMode();
                    break;
            }
        }
        Close();
        if (_clips.Count > 0) R.EndScissorMode();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        UseSdf(false);
        Rlgl.EnableBackfaceCulling();
    }

    private static RL.Shader LoadShader()
    {
        var sh = R.LoadShaderFromMemory(null, Shaders.SdfTextFragment);
        // raylib hands back its default shader when compiling fails. Returning an empty one
        // instead keeps Dispose from unloading the shared default and makes UseSdf do nothing.
        if (sh.Id != Rlgl.GetShaderIdDefault()) return sh;
        Log.Error("Text shader failed to compile; large text is drawn blurred");
        return default;
    }

    /// <summary>Large glyphs draw with the distance-field shader, everything else with the default one;
    /// a switch ends the batch, so it happens once per run of large text, not per glyph.</summary>
    private void UseSdf(bool on)
    {
        if (on == _sdf || _shader.Id == 0) return;
        Close();
        Rlgl.DrawRenderBatchActive();
        if (on) R.BeginShaderMode(_shader); else R.EndShaderMode();
        _sdf = on;
    }

    public void Dispose()
    {
        if (_shader.Id != 0) R.UnloadShader(_shader);
        _shader = default;
    }

    private void Scissor(Rect r)
    {
        Close();
        Rlgl.DrawRenderBatchActive();
        R.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private void Use(uint texture)
    {
        if (_open && texture == _texture) return;
        Close();
        _texture = texture;
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)RL.DrawMode.Quads);
        _open = true;
    }

    private void Close()
    {
        if (!_open) return;
        Rlgl.End();
        _open = false;
    }

    private void Quad(in UIDrawCommand c)
    {
        uint id = Rlgl.GetTextureIdDefault();
        bool flipV = false;
        if (c.Texture != null)
        {
            var t = gpu.Texture(c.Texture);
            if (t.Id != 0) id = t.Id;
            // Render textures are stored bottom row first, so v is mirrored: 0.25 is read at 0.75.
            flipV = c.Texture is RenderTexture;
        }
        // This must come before Use, since a shader switch closes the open quads and the vertices
        // need a pair open.
        UseSdf(false);
        Use(id);
        // Red sits in the lowest byte and alpha in the highest: 0x80FF0000 is half-transparent
        // blue.
        byte r = (byte)c.Color, g = (byte)(c.Color >> 8), b = (byte)(c.Color >> 16), a = (byte)(c.Color >> 24);
        Rlgl.Color4ub(r, g, b, a);
        // top-left, bottom-left, bottom-right, top-right
        Vertex(c.P0, c.T0, flipV); Vertex(c.P3, c.T3, flipV); Vertex(c.P2, c.T2, flipV); Vertex(c.P1, c.T1, flipV);
    }

    private static void Vertex(Vector2 p, Vector2 t, bool flipV)
    {
        Rlgl.TexCoord2f(t.X, flipV ? 1f - t.Y : t.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void Glyph(in UIDrawCommand c)
    {
        if (c.Font == null) return;
        // P1 and P2 are the text's across and down axes, so the length of P2 is its scale: size 20
        // with length 2 asks for a 40-pixel atlas.
        float pxSize = c.Size * c.P2.Length();
        var atlas = gpu.Atlas(c.Font, pxSize);
        var font = atlas.Font;
        if (!atlas.Index.TryGetValue(c.Codepoint, out int gi)) gi = atlas.Fallback;
        var info = font.Glyphs[gi];
        var rec = font.Recs[gi];
        float scale = c.Size / font.BaseSize;
        float pad = font.GlyphPadding;
        // The quad and its texture area grow by the same padding, so the glyph is not stretched. A
        // 20-wide glyph with padding 4 at scale 0.5 is 14 wide.
        float lx = (info.OffsetX - pad) * scale, ly = (info.OffsetY - pad) * scale;
        float lw = (rec.Width + 2 * pad) * scale, lh = (rec.Height + 2 * pad) * scale;
        var o = c.P0 + c.P1 * lx + c.P2 * ly;
        var dx = c.P1 * lw; var dy = c.P2 * lh;
        float u0 = (rec.X - pad) / atlas.TexW, v0 = (rec.Y - pad) / atlas.TexH;
        float u1 = (rec.X + rec.Width + pad) / atlas.TexW, v1 = (rec.Y + rec.Height + pad) / atlas.TexH;
        UseSdf(atlas.Sdf);
        Use(font.Texture.Id);
        Rlgl.Color4ub((byte)c.Color, (byte)(c.Color >> 8), (byte)(c.Color >> 16), (byte)(c.Color >> 24));
        // Same corner order as in Quad, with each corner built from the axes so rotated text stays
        // whole.
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(o.X, o.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(o.X + dy.X, o.Y + dy.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(o.X + dx.X + dy.X, o.Y + dx.Y + dy.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(o.X + dx.X, o.Y + dx.Y);
    }
}
