/*
 * Paints the laid-out UI with raylib's 2D calls once per overlay pass. DrawOverlay creates the
 * font and texture caches and the grey shader when first needed, runs the layout, then walks the
 * draw list in order, so later elements cover earlier ones. Images go to a sprite or a solid path,
 * each with its own handling of linear and radial fills; texts are broken into lines once and
 * drawn in several passes. The line list and fan buffers are scratch shared between elements, so
 * drawing must stay on one thread and cannot be nested.
 */
using System.Numerics;
using Raylib_cs;
using WaypointRush.Engine;
using WaypointRush.Engine.Input;
using WaypointRush.Engine.UI;
using UIImage = WaypointRush.Engine.UI.Image;
using UIText = WaypointRush.Engine.UI.Text;
using Color = Raylib_cs.Color;

namespace WaypointRush.Desktop.UI;

/// <summary>
/// Draws the world's screen UI over the 3D frame: images (solid, rounded, sprites, fills), texts, and the
/// on-screen joystick, in the draw-list order of the engine's layout. Fonts and textures load on first use,
/// inside the window's GL context; steady-state frames allocate nothing.
/// </summary>
public sealed class UiStage : IDesktopStage, IDisposable
{
    /// <summary>
    /// The attribute and uniform names are raylib's defaults, which lets its 2D batch bind them
    /// without any lookup here.
    /// </summary>
    private const string GreyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The tint is multiplied in before the weighting, so it changes only brightness and alpha:
    /// pure red comes out as grey 0.299.
    /// </summary>
    private const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;

    private readonly string _fontFolder;
    /// <summary>
    /// Refilled by DrawText for each text and read by DrawLines; the contents mean nothing once the
    /// next text begins.
    /// </summary>
    private readonly List<TextLine> _lines = new();
    /// <summary>
    /// Fan points in screen pixels, paired index by index with _fanUnit, which gives the same
    /// points in -1..1 for texture coordinates. Each radial fill overwrites both.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[FillGeometry.MaxRadialPoints];
    private readonly Vector2[] _fanUnit = new Vector2[FillGeometry.MaxRadialPoints];
    private UiFonts? _fonts;
    private UiTextures? _textures;
    private Shader _grey;
    private bool _greyReady;
    private bool _greyTried;

    public UiStage(string? fontFolder = null) => _fontFolder = fontFolder ?? UiFonts.DefaultFolder;

    public void Poll(World world) { }
    public void Draw3D(World world) { }

    public void DrawOverlay(World world)
    {
        var ui = world.Services.TryGet<UISystem>();
        if (ui is null) return;
        _fonts ??= new UiFonts(_fontFolder);
        _textures ??= new UiTextures();
        EnsureGreyShader();

        // Layout has to precede reading the draw list, so that the rectangles fit the window's
        // present size.
        ui.Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // With culling on, triangles wound the other way would vanish.
        Rlgl.DisableBackfaceCulling();
        var list = ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case UIImage image: DrawImage(image); break;
                case UIText text: DrawText(text); break;
                case Joystick stick: DrawJoystick(stick); break;
            }
        }
        // raylib only queues the shapes, and culling applies when the queue is sent. Flushing here
        // draws them before culling comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void EnsureGreyShader()
    {
        if (_greyTried) return;
        // Set before the attempt, so a failed compile is neither retried nor logged again every
        // frame.
        _greyTried = true;
        _grey = Raylib.LoadShaderFromMemory(GreyVertex, GreyFragment);
        // raylib can hand back its default shader after a failure, and that one passes the
        // validity check, hence the comparison of ids.
        _greyReady = Raylib.IsShaderValid(_grey) && _grey.Id != Rlgl.GetShaderIdDefault();
        if (!_greyReady) Log.Warning("The grey UI shader did not compile; grey sprites are drawn in colour.");
    }

    private static Color ToRaylib(UIColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Rectangle ToRaylib(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    // ------------------------------------------------------------------ images

    private void DrawImage(UIImage image)
    {
        var color = image.DrawColor;
        var rect = image.ScreenRect;
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        if (image.IsFilled && image.FillAmount <= 0f) return;

        // An image without a sprite, or whose texture lookup gives null, is drawn as a solid shape
        // instead.
        Texture2D? texture = image.Sprite is { } sprite ? _textures!.Get(sprite.Path) : null;
        if (texture is { } tex) DrawSprite(image, tex, rect, color);
        else DrawSolid(image, rect, color);
    }

    private void DrawSolid(UIImage image, ScreenRect rect, UIColor color)
    {
        var c = ToRaylib(color);
        float minSide = MathF.Min(rect.Width, rect.Height);
        // Corners cannot exceed half the short side: a radius of 80 on a 300 by 100 rectangle
        // becomes 50, which gives semicircular ends.
        float radius = MathF.Min(image.CornerRadius * image.UnitScale, minSide * 0.5f);
        int segments = Math.Clamp((int)(radius * 0.5f), 4, 24);

        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                var visible = FillGeometry.Linear(rect, image.FillMethod, image.FillOrigin, image.FillAmount, out _);
                if (visible.Width < 0.5f || visible.Height < 0.5f) return;
                // A full bar needs no clipping, which saves the batch flush that scissoring
                // causes. Square-cornered bars simply draw the visible part.
                if (radius > 0.5f && image.FillAmount < 1f)
                {
                    // Clip the full rounded shape so the fill keeps the rounded outline.
                    Raylib.BeginScissorMode((int)MathF.Floor(visible.X), (int)MathF.Floor(visible.Y),
                        (int)MathF.Ceiling(visible.Width), (int)MathF.Ceiling(visible.Height));
                    DrawRounded(rect, radius, segments, c);
                    Raylib.EndScissorMode();
                }
                else DrawRounded(radius > 0.5f ? rect : visible, radius, segments, c);
                return;
            }
            case FillMethod.Radial:
            {
                // Nearly square with the radius at its cap means a disc, within a pixel of
                // tolerance for scaled layouts. It is drawn as a sector to keep its round edge.
                bool circle = MathF.Abs(rect.Width - rect.Height) < 1f && radius >= minSide * 0.5f - 0.5f;
                if (circle)
                {
                    var (start, end) = FillGeometry.RadialSector(image.FillOrigin, image.FillClockwise, image.FillAmount);
                    Raylib.DrawCircleSector(rect.Center, minSide * 0.5f, start, end, Math.Clamp((int)(minSide * 0.3f), 24, 96), c);
                    return;
                }
                // Every other shape is cut from the plain rectangle; the corner radius plays no
                // part in this branch.
                int n = FillGeometry.Radial(rect, image.FillOrigin, image.FillClockwise, image.FillAmount, _fan, _fanUnit);
                if (n >= 3) Raylib.DrawTriangleFan(_fan, n, c);
                return;
            }
            default:
                DrawRounded(rect, radius, segments, c);
                return;
        }
    }

    private static void DrawRounded(ScreenRect rect, float radius, int segments, Color c)
    {
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(ToRaylib(rect), c);
            return;
        }
        float minSide = MathF.Min(rect.Width, rect.Height);
        if (MathF.Abs(rect.Width - rect.Height) < 1f && radius >= minSide * 0.5f - 0.5f)
        {
            Raylib.DrawCircleV(rect.Center, minSide * 0.5f, c);
            return;
        }
        // raylib wants roundness as a fraction of half the short side: radius 16 on a 200 by 64
        // rectangle gives 0.5.
        Raylib.DrawRectangleRounded(ToRaylib(rect), Math.Clamp(2f * radius / minSide, 0f, 1f), segments, c);
    }

    private void DrawSprite(UIImage image, Texture2D tex, ScreenRect rect, UIColor color)
    {
        // Fits the sprite inside the rectangle and centres it: a square texture in 200 by 100
        // becomes 100 by 100, moved right by 50. This comes before the fill, so a half fill means
        // half of the picture and not half of the box.
        if (image.PreserveAspect && tex.Height > 0)
        {
            float aspect = (float)tex.Width / tex.Height;
            float w = rect.Width, h = rect.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            rect = new ScreenRect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
        }
        // Without a working shader the sprite is still drawn, in its own colours. The same flag
        // closes the shader mode below, so the two calls stay paired.
        bool grey = image.Material.Look == UILook.Grey && _greyReady;
        if (grey) Raylib.BeginShaderMode(_grey);
        var c = ToRaylib(color);
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                var visible = FillGeometry.Linear(rect, image.FillMethod, image.FillOrigin, image.FillAmount, out var uv);
                // The source is cropped by the same share as the target, in texels, so a partial
                // fill reveals the picture instead of squeezing it.
                var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
                Raylib.DrawTexturePro(tex, src, ToRaylib(visible), Vector2.Zero, 0f, c);
                break;
            }
            case FillMethod.Radial:
                DrawTexturedFan(image, tex, rect, c);
                break;
            default:
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), ToRaylib(rect), Vector2.Zero, 0f, c);
                break;
        }
        if (grey) Raylib.EndShaderMode();
    }

    private void DrawTexturedFan(UIImage image, Texture2D tex, ScreenRect rect, Color c)
    {
        int n = FillGeometry.Radial(rect, image.FillOrigin, image.FillClockwise, image.FillAmount, _fan, _fanUnit);
        if (n < 3) return;
        // Textured triangles go through the quad path as degenerate quads, as raylib's own shapes do:
        // switching the batch to triangles would drop the bound texture.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Each step joins the centre to one edge of the fan: five points give the triangles 0-1-2,
        // 0-2-3 and 0-3-4. The last point is sent twice to make up the four vertices of a quad.
        for (int i = 1; i + 1 < n; i++)
        {
            Vertex(_fan[0], _fanUnit[0]);
            Vertex(_fan[i], _fanUnit[i]);
            Vertex(_fan[i + 1], _fanUnit[i + 1]);
            Vertex(_fan[i + 1], _fanUnit[i + 1]);
        }
        Rlgl.End();
        // Unbinds the sprite so that later shapes are not drawn with its texture.
        Rlgl.SetTexture(0);

        static void Vertex(Vector2 p, Vector2 unit)
        {
            // Maps -1..1 to 0..1, so the fan's middle (0, 0) samples the texture's centre at (0.5,
            // 0.5).
            Rlgl.TexCoord2f((unit.X + 1f) * 0.5f, (unit.Y + 1f) * 0.5f);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    // ------------------------------------------------------------------ texts

    private void DrawText(UIText text)
    {
        var color = text.DrawColor;
        var rect = text.ScreenRect;
        if (color.A <= 0f || rect.Width <= 0f) return;
        float size = text.FontSize * text.UnitScale;
        if (size < 1f) return;
        var font = _fonts!.Pick(text.Bold, size);
        if (font is null) return;

        // FitSize is handed the same list, so the lines are broken again afterwards at the final
        // size; the passes below all read that result.
        if (text.ShrinkToFit) size = TextLayout.FitSize(text.Value, size, rect, text.Wrap, text.LineSpacing, font, _lines);
        TextLayout.BreakLines(text.Value, size, rect.Width, text.Wrap, font, _lines);

        // Passes run back to front: shadow, outline, then the face. Each alpha is multiplied by
        // the text's own, so a 0.4 shadow on half-faded text is drawn at 0.2 and everything fades
        // together.
        if (text.ShadowColor.A > 0f)
        {
            var shadow = text.ShadowColor;
            DrawLines(text, font, rect, size, text.ShadowOffset * text.UnitScale, ToRaylib(shadow with { A = shadow.A * color.A }));
        }
        if (text.OutlineColor.A > 0f && text.OutlineWidth > 0f)
        {
            var outline = ToRaylib(text.OutlineColor with { A = text.OutlineColor.A * color.A });
            // At least one pixel, so the outline survives on small windows.
            float o = MathF.Max(1f, text.OutlineWidth * text.UnitScale);
            for (int i = 0; i < OutlineDirections.Length; i++)
                DrawLines(text, font, rect, size, OutlineDirections[i] * o, outline);
        }
        DrawLines(text, font, rect, size, Vector2.Zero, ToRaylib(color));
    }

    /// <summary>
    /// Unit-length directions, with 0.7071 on the diagonals, keep the outline equally thick all
    /// round. Each one costs a full pass over the text.
    /// </summary>
    private static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    private void DrawLines(UIText text, UiFont font, ScreenRect rect, float size, Vector2 offset, Color color)
    {
        string value = text.Value;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var origin = TextLayout.LineOrigin(rect, line.Width, l, _lines.Count, size, text.LineSpacing, text.Alignment, text.VerticalAlignment) + offset;
            // The line starts on a whole pixel for sharper glyphs; the advances added after it
            // remain fractional.
            float x = MathF.Round(origin.X), y = MathF.Round(origin.Y);
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                char ch = value[i];
                int cp = ch;
                // A surrogate pair is joined into one code point, and only when both halves lie
                // within this line.
                if (char.IsHighSurrogate(ch) && i + 1 < line.Start + line.Length && char.IsLowSurrogate(value[i + 1]))
                {
                    cp = char.ConvertToUtf32(ch, value[i + 1]);
                    i++;
                }
                if (ch != ' ') Raylib.DrawTextCodepoint(font.Font, cp, new Vector2(x, y), size, color);
                // Advances are fractions of the text size: 0.6 at size 50 moves 30 pixels. After a
                // pair, ch is still the high half, which is not in the advance table, so the
                // fallback width applies once.
                x += font.Advance(ch) * size;
            }
        }
    }

    // ------------------------------------------------------------------ joystick

    private static void DrawJoystick(Joystick stick)
    {
        float opacity = stick.Opacity;
        if (opacity <= 0f) return;
        float r = stick.RadiusPixels;
        Vector2 center = stick.BaseCenter;
        // The ring is 6% of the radius, 8.4 pixels at 140, and never thinner than 2. The knob's
        // shadow reuses it as its downward offset.
        float ring = MathF.Max(2f, r * 0.06f);
        Raylib.DrawCircleV(center, r, ToRaylib(Fade(stick.BaseColor, opacity)));
        Raylib.DrawRing(center, r - ring, r, 0f, 360f, 64, ToRaylib(Fade(stick.RingColor, opacity)));
        float knob = r * stick.KnobSize;
        Vector2 k = stick.KnobCenter;
        Raylib.DrawCircleV(k + new Vector2(0, ring), knob, ToRaylib(Fade(new UIColor(0, 0, 0, 0.25f), opacity)));
        Raylib.DrawCircleV(k, knob, ToRaylib(Fade(stick.KnobColor, opacity)));
    }

    private static UIColor Fade(UIColor c, float opacity) => c with { A = c.A * opacity };

    public void Dispose()
    {
        // Needs the GL context still open, because fonts, textures and shader live there. Clearing
        // the fields and the flag makes a second call do nothing.
        _fonts?.Dispose();
        _textures?.Dispose();
        if (_greyReady) Raylib.UnloadShader(_grey);
        _fonts = null;
        _textures = null;
        _greyReady = false;
    }
}
