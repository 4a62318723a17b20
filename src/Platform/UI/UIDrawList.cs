using System.Numerics;
using Countersteer.Platform.Rendering;

namespace Countersteer.Platform.UI;

public enum UIDrawKind : byte { Quad, Glyph, ClipPush, ClipPop }

/// <summary>One drawing command in screen pixels. Glyph: P0 = pen origin (top of the em box), P1/P2 = local x/y axes.</summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Texture? Texture;
    public Font? Font;
    public int Codepoint;
    public float Size;
    public Vector2 P0, P1, P2, P3;
    public Vector2 T0, T1, T2, T3;
    public uint Color;
}

/// <summary>
/// The UI's drawing for one frame, built by the UI pass and painted by the window renderer
/// (headless it is built only when asked, e.g. by benchmarks). Reused frame to frame: no allocation
/// once it has grown to the frame's size.
/// </summary>
public sealed class UIDrawList
{
    private UIDrawCommand[] _cmds = new UIDrawCommand[256];
    private int _count;

    public int Count => _count;
    public ReadOnlySpan<UIDrawCommand> Commands => _cmds.AsSpan(0, _count);
    public void Clear()
    {
        // drop references so textures can be collected; values are overwritten anyway
        for (int i = 0; i < _count; i++) { _cmds[i].Texture = null; _cmds[i].Font = null; }
        _count = 0;
    }

    private ref UIDrawCommand Next()
    {
        if (_count == _cmds.Length) Array.Resize(ref _cmds, _cmds.Length * 2);
        return ref _cmds[_count++];
    }

    /// <summary>An axis-aligned rect in element space, mapped to the screen by m.</summary>
    public void AddRect(Texture? tex, in Matrix3x2 m, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, uint color)
    {
        ref var c = ref Next();
        c.Kind = UIDrawKind.Quad; c.Texture = tex; c.Font = null; c.Color = color;
        c.P0 = Vector2.Transform(min, m);
        c.P1 = Vector2.Transform(new Vector2(max.X, min.Y), m);
        c.P2 = Vector2.Transform(max, m);
        c.P3 = Vector2.Transform(new Vector2(min.X, max.Y), m);
        c.T0 = uvMin; c.T1 = new Vector2(uvMax.X, uvMin.Y); c.T2 = uvMax; c.T3 = new Vector2(uvMin.X, uvMax.Y);
    }

    /// <summary>A quad with screen-space corners in order around its edge.</summary>
    public void AddQuad(Texture? tex, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, uint color)
    {
        ref var c = ref Next();
        c.Kind = UIDrawKind.Quad; c.Texture = tex; c.Font = null; c.Color = color;
        c.P0 = p0; c.P1 = p1; c.P2 = p2; c.P3 = p3; c.T0 = t0; c.T1 = t1; c.T2 = t2; c.T3 = t3;
    }

    public void AddGlyph(Font font, int codepoint, float size, Vector2 origin, Vector2 xAxis, Vector2 yAxis, uint color)
    {
        ref var c = ref Next();
        c.Kind = UIDrawKind.Glyph; c.Texture = null; c.Font = font; c.Codepoint = codepoint; c.Size = size;
        c.P0 = origin; c.P1 = xAxis; c.P2 = yAxis; c.Color = color;
    }

    /// <summary>Clip following commands to a screen rect (intersected with the current clip) until ClipPop.</summary>
    public void PushClip(Rect screenRect)
    {
        ref var c = ref Next();
        c.Kind = UIDrawKind.ClipPush; c.Texture = null; c.Font = null;
        c.P0 = screenRect.Min; c.P1 = screenRect.Max;
    }

    public void PopClip()
    {
        ref var c = ref Next();
        c.Kind = UIDrawKind.ClipPop; c.Texture = null; c.Font = null;
    }
}
