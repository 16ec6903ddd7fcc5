/*
 * Turns the engine's render list into sprite batch calls, working in screen pixels whose y runs up
 * and flipping y only where a call is issued. Draw stores the viewport height for that flip, opens
 * the batch, fills the background, then sends world items to DrawSprite or DrawParticles and
 * canvas items to DrawImage, DrawText or DrawParticles. DrawBackdrop is a separate pass with its
 * own Begin and End, so it must finish before Draw starts. The drawing helpers work only between
 * Begin and End, and call order is paint order. Fonts by pixel size and wrapped layouts are kept
 * between frames.
 */
using System.Numerics;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tessera.Engine.Desktop;

/// <summary>
/// Draws one frame from the engine's public render list: the world's sprites and particles in the list's order
/// through its camera, then every canvas element back to front. Everything goes through one sprite batch in deferred mode, so
/// consecutive draws from the same atlas page become one draw call. No allocations per frame in steady state.
/// </summary>
public sealed class Renderer : IDisposable
{
    private readonly SpriteBatch _batch;
    private readonly SpriteAtlas _atlas;
    /// <summary>
    /// When null, Font returns null for body text and the text methods return without drawing;
    /// images and particles are unaffected.
    /// </summary>
    private readonly FontSystem? _fonts;
    private readonly FontSystem? _displayFonts;
    /// <summary>
    /// Keyed by the clamped pixel size, plus a marker bit for the display face; see Font for the
    /// key.
    /// </summary>
    private readonly Dictionary<int, SpriteFontBase> _fontCache = new();
    private readonly StreamedTextures _streamed;
    /// <summary>
    /// Set at the start of Draw and read by each helper that flips y (viewport height minus y).
    /// DrawBackdrop neither sets nor needs it.
    /// </summary>
    private int _viewportHeight;

    /// <param name="displayFonts">The rounded face for titles and buttons; null draws them in <paramref name="fonts"/>.</param>
    public Renderer(GraphicsDevice device, SpriteAtlas atlas, FontSystem? fonts, FontSystem? displayFonts = null)
    {
        _displayFonts = displayFonts;
        _batch = new SpriteBatch(device);
        _atlas = atlas;
        _fonts = fonts;
        _streamed = new StreamedTextures(device);
    }

    /// <summary>Sprites drawn last frame (world and interface quads, not counting glyphs).</summary>
    public int QuadCount { get; private set; }

    /// <summary>Draws the frame the engine's step left in <paramref name="list"/>.</summary>
    public void Draw(RenderList list, int viewportWidth, int viewportHeight, Color background)
    {
        _viewportHeight = viewportHeight;
        // Counts from zero each frame. The background fill below goes straight to the batch and is
        // not counted.
        QuadCount = 0;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
            DepthStencilState.None, RasterizerState.CullNone);
        var white = _atlas.White;
        // Stretches the atlas's white region over the viewport: a region 4 pixels wide on an 800
        // pixel viewport gets an x scale of 200. Alpha is forced to 1 so the fill covers whatever
        // was there, even if the background colour is translucent.
        _batch.Draw(white.Texture, new XVector2(0, 0), white.Source, Premultiply(background.WithAlpha(1), 1f), 0,
            XVector2.Zero, new XVector2((float)viewportWidth / white.Width, (float)viewportHeight / white.Height),
            SpriteEffects.None, 0);
        // Without a living camera the world is skipped, but the canvases are still drawn.
        if (list.Camera is { } cam && cam.IsAlive) DrawWorld(list, cam);
        DrawCanvases(list.Ui);
        _batch.End();
    }

    /// <summary>
    /// Fills the whole window (drawn before the letterboxed frame, which covers its middle) with a dimmed copy of
    /// the backmost world sprite (the theme's backdrop) scaled to cover it, over the camera's background colour.
    /// </summary>
    public void DrawBackdrop(RenderList list, int windowWidth, int windowHeight, Color background, float dim, int backdropSortingOrder)
    {
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp,
            DepthStencilState.None, RasterizerState.CullNone);
        var white = _atlas.White;
        var b = background.WithAlpha(1);
        // Dimming scales red, green and blue only; alpha stays 1, so a lower dim gives a darker
        // fill rather than a see-through one.
        _batch.Draw(white.Texture, new XVector2(0, 0), white.Source, Premultiply(new Color(b.R * dim, b.G * dim, b.B * dim, 1f), 1f), 0,
            XVector2.Zero, new XVector2((float)windowWidth / white.Width, (float)windowHeight / white.Height),
            SpriteEffects.None, 0);
        if (list.Camera is { } cam && cam.IsAlive && BackmostSprite(list, backdropSortingOrder) is { } s && s.Color.A > 0)
        {
            var region = _atlas.Get(s.Sprite);
            var src = region.Source;
            // The larger ratio makes the picture cover both sides and keep its proportions. A
            // 1000x1000 source in a 1600x900 window gets max(1.6, 0.9) = 1.6, so it is drawn
            // 1600x1600 and the window cuts 350 pixels off the top and bottom.
            var scale = MathF.Max((float)windowWidth / src.Width, (float)windowHeight / src.Height);
            var c = s.Color;
            // Placed by its centre in the middle of the window, which is the same point whether y
            // runs up or down, so no flip is needed here.
            _batch.Draw(region.Texture, new XVector2(windowWidth * 0.5f, windowHeight * 0.5f), src,
                Premultiply(new Color(c.R * dim, c.G * dim, c.B * dim, c.A), 1f), 0,
                new XVector2(src.Width * 0.5f, src.Height * 0.5f), new XVector2(scale, scale), SpriteEffects.None, 0);
        }
        _batch.End();
    }

    /// <summary>
    /// Relies on the world list running back to front: the first item with a sprite renderer is the
    /// backmost, and emitters before it are passed over. Only that one is tested; if its sorting
    /// order is above the limit or it has no sprite, the result is null and no later item is tried.
    /// </summary>
    private static SpriteRenderer? BackmostSprite(RenderList list, int maxSortingOrder)
    {
        var world = list.World;
        for (var i = 0; i < world.Count; i++)
            if (world[i].Sprite is { } s) return s.SortingOrder <= maxSortingOrder && s.Sprite is not null ? s : null;
        return null;
    }

    // ---- world ---------------------------------------------------------------------------------------------

    private void DrawWorld(RenderList list, Camera cam)
    {
        // Screen pixels per world unit, the orthographic size being half the visible height. A
        // camera 1000 pixels high with size 5 shows 10 units, giving 100 pixels per unit.
        var ppu = cam.PixelHeight / (2f * cam.OrthographicSize);
        var world = list.World;
        for (var i = 0; i < world.Count; i++)
        {
            var item = world[i];
            // World emitters pass alpha 1, because only canvas items carry a fade of their own.
            if (item.Sprite is { } s) DrawSprite(s, cam, ppu);
            else if (item.Emitter is { } em) DrawParticles(em, item.ToScreen, 1f);
        }
    }

    /// <summary>
    /// Draws one world sprite about its centre. Size comes from the renderer's size, the
    /// transform's scale and ppu; the sign of the result is turned into flip flags, because the
    /// batch is given absolute scales.
    /// </summary>
    private void DrawSprite(SpriteRenderer r, Camera cam, float ppu)
    {
        var c = r.Color;
        if (c.A <= 0) return;
        var t = r.Transform;
        var pos = t.Position;
        var scale = t.LossyScale;
        var screen = cam.WorldToScreenPoint(pos);
        var region = _atlas.Get(r.Sprite);
        var src = region.Source;
        var w = r.Size.X * scale.X * ppu;
        var h = r.Size.Y * scale.Y * ppu;
        // Either side being zero leaves nothing to see; negative sizes go on, since they mean
        // mirroring.
        if (w == 0 || h == 0) return;
        var effects = SpriteEffects.None;
        // Exclusive or: FlipX together with a negative width mirrors twice and so cancels out,
        // while either one alone flips the sprite.
        if (r.FlipX ^ (w < 0)) effects |= SpriteEffects.FlipHorizontally;
        if (h < 0) effects |= SpriteEffects.FlipVertically;
        // The angle is in degrees and counter-clockwise with y up; the batch's y runs down, so it
        // is negated as well as converted to radians.
        _batch.Draw(region.Texture, new XVector2(screen.X, _viewportHeight - screen.Y), src, Premultiply(c, 1f),
            -t.RotationZ * (MathF.PI / 180f), new XVector2(src.Width * 0.5f, src.Height * 0.5f),
            new XVector2(MathF.Abs(w) / src.Width, MathF.Abs(h) / src.Height), effects, 0);
        QuadCount++;
    }

    // ---- canvases ------------------------------------------------------------------------------------------

    private void DrawCanvases(IReadOnlyList<UiDrawItem> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // An item faded out completely is dropped before its type is looked at, so this covers
            // emitters too.
            if (item.Alpha <= 0) continue;
            switch (item.Graphic)
            {
                case UiImage img: DrawImage(img, item); break;
                case UiText txt: DrawText(txt, item); break;
                case UiStreamedImage video: _streamed.Draw(video, item, this); break;
                // Also reached when the item has no graphic at all, which is how an emitter on a
                // canvas gets drawn. It takes the item's alpha so that it fades with its canvas.
                default:
                    if (item.Emitter is { } em) DrawParticles(em, item.ToScreen, item.Alpha);
                    break;
            }
        }
    }

    /// <summary>
    /// Tints the image, then picks the geometry by type: a cut-off quad for Filled, nine patches
    /// for Sliced with a border, and one stretched quad for the rest, including Sliced with a zero
    /// border.
    /// </summary>
    private void DrawImage(UiImage img, in UiDrawItem item)
    {
        var color = Multiply(img.Color, img.StateTint);
        if (color.A * item.Alpha <= 0) return;
        var pc = Premultiply(color, item.Alpha);
        var region = _atlas.Get(img.Sprite);
        var r = img.Rect.Rect;
        var src = region.Source;
        switch (img.Type)
        {
            case ImageType.Filled:
            {
                var f = img.FillAmount;
                if (f <= 0) return;
                // The source is cut by the same fraction as the rectangle, so the picture is
                // revealed rather than squeezed: 200 texels at 0.25 show 50. At least one texel is
                // kept because Quad divides by the source width.
                var sw = Math.Max(1, (int)MathF.Round(src.Width * f));
                if (img.FillOrigin == FillOrigin.Left)
                    Quad(region.Texture, new RectF(r.X, r.Y, r.Width * f, r.Height), new Rectangle(src.X, src.Y, sw, src.Height), item.ToScreen, pc);
                else
                    Quad(region.Texture, new RectF(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height),
                        new Rectangle(src.Right - sw, src.Y, sw, src.Height), item.ToScreen, pc);
                break;
            }
            case ImageType.Sliced when img.Border != Vector4.Zero:
                Sliced(region, r, img.Border, item.ToScreen, pc);
                break;
            default:
                Quad(region.Texture, r, src, item.ToScreen, pc);
                break;
        }
    }

    /// <summary>
    /// Splits the rectangle and the source into a 3x3 grid and draws each cell as its own quad.
    /// Corners keep their border size, edges stretch along one direction and the middle along both.
    /// Border holds left, bottom, right, top in X, Y, Z, W.
    /// </summary>
    private void Sliced(SpriteRegion region, RectF r, Vector4 border, Matrix3x2 m, XColor color)
    {
        var src = region.Source;
        float l = border.X, b = border.Y, rt = border.Z, t = border.W;
        // Borders never overlap: shrink them together when the rectangle is smaller than both.
        var sx = l + rt > r.Width && l + rt > 0 ? r.Width / (l + rt) : 1f;
        // For example, bottom and top borders of 20 each in a height of 30 give 30 / 40 = 0.75, so
        // both become 15 and the middle row vanishes. Only the drawn size shrinks; the source
        // borders stay whole, so the corner art is squeezed, not cropped.
        var sy = b + t > r.Height && b + t > 0 ? r.Height / (b + t) : 1f;
        float dl = l * sx, dr = rt * sx, db = b * sy, dt = t * sy;
        Span<float> dx = stackalloc float[] { r.X, r.X + dl, r.XMax - dr, r.XMax };
        Span<float> dy = stackalloc float[] { r.Y, r.Y + db, r.YMax - dt, r.YMax };   // upwards
        // Borders are in the sprite file's pixels; a half-size copy has half as many texels under them.
        float kx = region.TexelScaleX, ky = region.TexelScaleY;
        int tl = (int)(l * kx), tr = (int)(rt * kx), tb = (int)(b * ky), tt = (int)(t * ky);
        Span<int> sxs = stackalloc int[] { src.X, src.X + tl, src.Right - tr, src.Right };
        // Listed from the bottom row to the top, so that index j means the same band here as in
        // dy, which runs upwards. The values therefore fall, and a cell's height is sys[j] - sys[j
        // + 1] with its top at sys[j + 1].
        Span<int> sys = stackalloc int[] { src.Bottom, src.Bottom - tb, src.Y + tt, src.Y };   // texture rows run down
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var w = dx[i + 1] - dx[i];
                var h = dy[j + 1] - dy[j];
                var sw = sxs[i + 1] - sxs[i];
                var sh = sys[j] - sys[j + 1];
                // Skips cells without area, such as the middle after shrinking or an edge whose
                // border is 0. This also keeps zero source sizes away from the divisions in Quad.
                if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) continue;
                Quad(region.Texture, new RectF(dx[i], dy[j], w, h), new Rectangle(sxs[i], sys[j + 1], sw, sh), m, color);
            }
    }

    /// <summary>Draws a source rectangle over a local rectangle mapped to the screen by <paramref name="m"/>.</summary>
    internal void Quad(Texture2D tex, RectF local, Rectangle src, Matrix3x2 m, XColor color)
    {
        // Three transformed corners are enough: the top edge gives the width and rotation, the
        // left edge only the height. The matrix is thus expected to hold rotation, scale and
        // translation; skew would not show.
        var tl = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var tr = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var bl = Vector2.Transform(new Vector2(local.X, local.Y), m);
        // Screen y runs down in the batch.
        var xAxis = new Vector2(tr.X - tl.X, -(tr.Y - tl.Y));
        var yAxis = new Vector2(bl.X - tl.X, -(bl.Y - tl.Y));
        var w = xAxis.Length();
        var h = yAxis.Length();
        // An edge shorter than a ten-thousandth of a pixel is invisible and has no reliable
        // direction, so nothing is drawn or counted.
        if (w < 1e-4f || h < 1e-4f) return;
        var rot = MathF.Atan2(xAxis.Y, xAxis.X);
        _batch.Draw(tex, new XVector2(tl.X, _viewportHeight - tl.Y), src, color, rot, XVector2.Zero,
            new XVector2(w / src.Width, h / src.Height), SpriteEffects.None, 0);
        QuadCount++;
    }

    private void DrawParticles(ParticleEmitter e, Matrix3x2 m, float alpha)
    {
        var ps = e.Particles;
        if (ps.Length == 0) return;
        var region = _atlas.Get(e.Sprite);
        var src = region.Source;
        // The length and direction of the matrix's x axis serve as the one scale and base rotation
        // for all particles of this emitter.
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var baseRot = MathF.Atan2(m.M12, m.M11);
        var origin = new XVector2(src.Width * 0.5f, src.Height * 0.5f);
        for (var i = 0; i < ps.Length; i++)
        {
            ref readonly var p = ref ps[i];
            var c = e.ColorAt(p);
            if (c.A <= 0) continue;
            var size = e.SizeAt(p) * sx;
            if (size <= 0) continue;
            var s = Vector2.Transform(p.Position, m);
            // Width and height are both scaled to the same size, so a particle is drawn square
            // whatever the shape of its sprite. The base and own rotations are added first, then
            // negated together for the batch's downward y.
            _batch.Draw(region.Texture, new XVector2(s.X, _viewportHeight - s.Y), src, Premultiply(c, alpha),
                -(baseRot + p.Rotation * (MathF.PI / 180f)), origin, new XVector2(size / src.Width, size / src.Height),
                SpriteEffects.None, 0);
            QuadCount++;
        }
    }

    // ---- text ----------------------------------------------------------------------------------------------

    private SpriteFontBase? Font(int pixelSize, bool display = false)
    {
        // Falls back to the body face when no display face was given; the result is null when the
        // chosen face is missing altogether.
        var system = display && _displayFonts is not null ? _displayFonts : _fonts;
        if (system is null) return null;
        // The font returned may be smaller or larger than asked for. Callers must scale by its
        // FontSize, not by their request, for text to keep its canvas size.
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        // Display sizes are kept apart from body sizes in the one cache.
        var key = ReferenceEquals(system, _fonts) ? pixelSize : pixelSize | 0x10000;
        if (!_fontCache.TryGetValue(key, out var f)) _fontCache[key] = f = system.GetFont(pixelSize);
        return f;
    }

    /// <summary>
    /// Draws a single run of text: picks a font near the final pixel size, measures it in canvas
    /// units, shrinks and aligns it in the rectangle, then maps its top-left corner through the
    /// item's matrix. Word-wrapped text is handed to DrawWrapped.
    /// </summary>
    private void DrawText(UiText txt, in UiDrawItem item)
    {
        var text = txt.Text;
        if (string.IsNullOrEmpty(text)) return;
        var color = Multiply(txt.Color, txt.StateTint);
        if (color.A * item.Alpha <= 0) return;
        var ppu = item.PixelsPerUnit;
        if (txt.WordWrap)
        {
            DrawWrapped(txt, item, color, ppu);
            return;
        }
        var font = Font((int)MathF.Round(txt.FontSize * ppu), txt.DisplayFont);
        if (font is null || ppu <= 0) return;
        var measured = font.MeasureString(text);
        // The font is rasterised at its pixel size on this canvas; one of its pixels is this many canvas units.
        // The element's own scale and rotation come from the matrix.
        var unitsPerPixel = txt.FontSize / font.FontSize;
        var size = new Vector2(measured.X, measured.Y) * unitsPerPixel;
        var r = txt.Rect.Rect;
        var shrink = 1f;
        if (txt.ShrinkToFit && size.X > r.Width && size.X > 0) shrink = r.Width / size.X;
        // A face with tall ascenders may also overflow the box's height (a button's label).
        if (txt.ShrinkToFit && size.Y * shrink > r.Height && size.Y > 0) shrink = r.Height / size.Y;
        size *= shrink;
        var a = txt.Alignment;
        // The alignment value counts across, then down: the remainder is left, centre or right,
        // the quotient top, middle or bottom. Value 5 gives column 2 and row 1, the right edge at
        // mid-height.
        var col = (int)a % 3;
        var row = (int)a / 3;
        var x = col == 0 ? r.X : col == 1 ? r.Center.X - size.X / 2 : r.XMax - size.X;
        var yTop = row == 0 ? r.YMax : row == 1 ? r.Center.Y + size.Y / 2 : r.Y + size.Y;
        var m = item.ToScreen;
        var axis = new Vector2(m.M11, m.M12);
        var yAxisLen = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var scaleX = axis.Length() * unitsPerPixel * shrink;
        var scaleY = yAxisLen * unitsPerPixel * shrink;
        if (scaleX <= 0 || scaleY <= 0) return;
        var rot = -MathF.Atan2(axis.Y, axis.X);
        var scale = new XVector2(scaleX, scaleY);

        // Shadow, outline and text must be issued in this order, as later draws cover earlier
        // ones. The shadow's alpha is multiplied by the text's own, so both fade together.
        if (txt.ShadowColor is { } sc)
            Glyphs(font, text, Vector2.Transform(new Vector2(x, yTop) + txt.ShadowOffset, m), Premultiply(sc, item.Alpha * color.A), rot, scale);
        if (txt.OutlineColor is { } oc && txt.OutlineWidth > 0)
        {
            var ow = txt.OutlineWidth;
            var opc = Premultiply(oc, item.Alpha * color.A);
            for (var i = 0; i < 8; i++)
            {
                // Eight copies, 45 degrees apart, form the outline. The offset is added before the
                // transform, so it is in canvas units and scales and turns with the element.
                var (sin, cos) = MathF.SinCos(i * MathF.PI / 4);
                Glyphs(font, text, Vector2.Transform(new Vector2(x + cos * ow, yTop + sin * ow), m), opc, rot, scale);
            }
        }
        Glyphs(font, text, Vector2.Transform(new Vector2(x, yTop), m), Premultiply(color, item.Alpha), rot, scale);
    }

    /// <summary>
    /// Keyed by object identity, so two elements with equal content keep separate layouts. Entries
    /// hold their element until the whole cache is cleared in DrawWrapped.
    /// </summary>
    private readonly Dictionary<UiText, WrapCache> _wrapCache = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A finished layout with the inputs it was made from. Text, Width, Height, FontSize and Ppu
    /// are compared each frame; the other fields are results. LineWidths are in font pixels and
    /// need UnitsPerPixel to become canvas units.
    /// </summary>
    private sealed class WrapCache
    {
        public string Text = "";
        public float Width, Height, FontSize, Ppu;
        public int PixelSize;
        public float UnitsPerPixel;
        public List<string> Lines = new();
        public float[] LineWidths = [];
    }

    /// <summary>
    /// Word-wrapped text: lines break to the rectangle's width; with ShrinkToFit the font steps down until the
    /// lines also fit its height. The layout is cached per text element until its text, size or scale changes.
    /// </summary>
    private void DrawWrapped(UiText txt, in UiDrawItem item, Color color, float ppu)
    {
        if (ppu <= 0) return;
        var r = txt.Rect.Rect;
        if (!_wrapCache.TryGetValue(txt, out var layout))
        {
            // Bounds the cache by dropping everything at once; elements still on screen lay
            // themselves out again at their next draw.
            if (_wrapCache.Count > 512) _wrapCache.Clear();
            // The placeholder text differs from ordinary text, so the comparison below fails and a
            // new entry is laid out at once.
            _wrapCache[txt] = layout = new WrapCache { Text = "\0" };
        }
        if (layout.Text != txt.Text || layout.Width != r.Width || layout.Height != r.Height ||
            layout.FontSize != txt.FontSize || layout.Ppu != ppu)
        {
            var size = txt.FontSize;
            for (var attempt = 0; ; attempt++)
            {
                var pixel = Math.Clamp((int)MathF.Round(size * ppu), 6, 256);
                var f = Font(pixel, txt.DisplayFont);
                // Leaves before the inputs are stored, so the layout is tried again next frame
                // instead of being taken as valid.
                if (f is null) return;
                var upp = size / f.FontSize;
                // Rewrapped at each size, because smaller letters let more words onto a line and
                // may reduce the line count. Widths are measured in canvas units to match the
                // rectangle.
                var lines = UiTextWrap.Wrap(txt.Text, r.Width, s => f.MeasureString(s).X * upp);
                layout.Lines = lines;
                layout.PixelSize = pixel;
                layout.UnitsPerPixel = upp;
                // Stops when the lines fit, when the font is at its 6 pixel minimum, or after 32
                // tries; the last layout is then used even if it is still too tall. From size 40
                // the steps are 40, 37.2, 34.6 and so on.
                if (!txt.ShrinkToFit || lines.Count * f.LineHeight * upp <= r.Height || pixel <= 6 || attempt > 30) break;
                size *= 0.93f;
            }
            layout.Text = txt.Text;
            layout.Width = r.Width;
            layout.Height = r.Height;
            // Stores the requested size, not the shrunken one; otherwise the comparison would fail
            // every frame and the text would be wrapped again each time.
            layout.FontSize = txt.FontSize;
            layout.Ppu = ppu;
            var lf = Font(layout.PixelSize, txt.DisplayFont)!;
            layout.LineWidths = new float[layout.Lines.Count];
            for (var i = 0; i < layout.Lines.Count; i++) layout.LineWidths[i] = lf.MeasureString(layout.Lines[i]).X;
        }
        var font = Font(layout.PixelSize, txt.DisplayFont);
        if (font is null || layout.Lines.Count == 0) return;
        // Canvas units per font pixel at the size the layout settled on.
        var unitsPerPixel = layout.UnitsPerPixel;
        var lineHeight = font.LineHeight * unitsPerPixel;
        var blockHeight = lineHeight * layout.Lines.Count;
        var a = txt.Alignment;
        var col = (int)a % 3;
        var row = (int)a / 3;
        var yTop = row == 0 ? r.YMax : row == 1 ? r.Center.Y + blockHeight / 2 : r.Y + blockHeight;
        var m = item.ToScreen;
        var axis = new Vector2(m.M11, m.M12);
        var yAxisLen = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        var scale = new XVector2(axis.Length() * unitsPerPixel, yAxisLen * unitsPerPixel);
        if (scale.X <= 0 || scale.Y <= 0) return;
        var rot = -MathF.Atan2(axis.Y, axis.X);
        var main = Premultiply(color, item.Alpha);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            // An empty line draws nothing but still takes up its height, because y is computed
            // from the line index.
            if (line.Length == 0) continue;
            var w = layout.LineWidths[i] * unitsPerPixel;
            var x = col == 0 ? r.X : col == 1 ? r.Center.X - w / 2 : r.XMax - w;
            var y = yTop - i * lineHeight;
            if (txt.ShadowColor is { } sc)
                Glyphs(font, line, Vector2.Transform(new Vector2(x, y) + txt.ShadowOffset, m), Premultiply(sc, item.Alpha * color.A), rot, scale);
            if (txt.OutlineColor is { } oc && txt.OutlineWidth > 0)
            {
                var opc = Premultiply(oc, item.Alpha * color.A);
                for (var k = 0; k < 8; k++)
                {
                    var (sin, cos) = MathF.SinCos(k * MathF.PI / 4);
                    Glyphs(font, line, Vector2.Transform(new Vector2(x + cos * txt.OutlineWidth, y + sin * txt.OutlineWidth), m), opc, rot, scale);
                }
            }
            Glyphs(font, line, Vector2.Transform(new Vector2(x, y), m), main, rot, scale);
        }
    }

    /// <summary>
    /// Flips y and draws from the top-left corner, with a zero origin so that rotation turns about
    /// that same corner.
    /// </summary>
    private void Glyphs(SpriteFontBase font, string text, Vector2 screenTopLeft, XColor color, float rot, XVector2 scale) =>
        font.DrawText(_batch, text, new XVector2(screenTopLeft.X, _viewportHeight - screenTopLeft.Y), color, rot,
            XVector2.Zero, scale);

    // ---- colours -------------------------------------------------------------------------------------------

    internal static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Releases only what the constructor created. The atlas, the font systems and the device were
    /// passed in and stay with the caller.
    /// </summary>
    public void Dispose()
    {
        _streamed.Dispose();
        _batch.Dispose();
    }

    /// <summary>
    /// The AlphaBlend state expects colour already multiplied by alpha. Colour (1, 0.5, 0, 0.5)
    /// with alpha 0.5 gives a = 0.25 and the result (0.25, 0.125, 0, 0.25). Channels are clamped
    /// first, so an over-bright tint cannot exceed its alpha.
    /// </summary>
    internal static XColor Premultiply(Color c, float alpha)
    {
        var a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new XColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }
}
