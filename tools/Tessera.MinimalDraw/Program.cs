/*
 * Measures what a bare MonoGame loop costs when it draws a fixed number of quads. The top-level
 * code reads the options and runs one DrawGame. LoadContent uploads one atlas page and a
 * background and collects source rectangles. From then on Update stamps the start of the frame,
 * Draw issues the quads, and EndDraw stores the elapsed milliseconds after the present. OnExiting
 * reduces the stored samples to a mean and a 99th percentile on the console.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The smallest MonoGame program that draws what a level of the game draws: a full-screen background and
// ~660 sprites (183 tiles as base, face and icon, plus interface-sized quads) from the packed atlas page, every
// frame, at 60 frames a second. Its draw time and CPU are the reference for the game's (docs/performance.md).
// usage: Tessera.MinimalDraw CONTENT_DIR [--size WxH] [--frames N] [--vsync] [--sprites N]
var content = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "content";
// A frame count of 0 means no limit, so the window runs until it is closed. The sprite count
// includes the background: 660 gives one background and 659 atlas quads.
int width = 450, height = 975, frames = 0, sprites = 660;
var vsync = false;
// The scan starts at 0 even when the first argument is the content folder, because an argument
// that matches no case is passed over.
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--size":
            // The pre-increment consumes the option's value, so the loop does not look at it
            // again. "--size 540x1200" gives width 540 and height 1200.
            var p = args[++i].Split('x');
            width = int.Parse(p[0], CultureInfo.InvariantCulture);
            height = int.Parse(p[1], CultureInfo.InvariantCulture);
            break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--sprites": sprites = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--vsync": vsync = true; break;
    }
}
using var game = new MinimalDraw.DrawGame(Path.GetFullPath(content), width, height, frames, sprites, vsync);
game.Run();
return 0;

namespace MinimalDraw
{
    internal sealed class DrawGame : Game
    {
        private readonly string _content;
        private readonly int _frames, _spriteCount;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<double> _drawMs = new();
        private SpriteBatch? _batch;
        private Texture2D? _page, _background;
        private Rectangle[] _sources = [];
        private long _frameStart;
        private int _frame;

        public DrawGame(string content, int width, int height, int frames, int sprites, bool vsync)
        {
            _content = content;
            _frames = frames;
            _spriteCount = sprites;
            // The manager registers itself with the game it is given, which is why the reference
            // can be discarded.
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = width,
                PreferredBackBufferHeight = height,
                SynchronizeWithVerticalRetrace = vsync,
            };
            // Only one thing sets the pace: the display when vsync is on, otherwise the 60 Hz
            // timer of the fixed time step.
            IsFixedTimeStep = !vsync;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
            Window.Title = "Tessera.MinimalDraw";
        }

        protected override void LoadContent()
        {
            _batch = new SpriteBatch(GraphicsDevice);
            var atlas = Path.Combine(_content, ".atlas");
            using var index = JsonDocument.Parse(File.ReadAllText(Path.Combine(atlas, "index.json")));
            var pages = index.RootElement.GetProperty("pages");
            // The first page of the group "main" is taken; if no page has that group, page 0 stays
            // selected.
            var main = 0;
            for (var i = 0; i < pages.GetArrayLength(); i++)
                if (pages[i].GetProperty("group").GetString() == "main") { main = i; break; }
            var page = pages[main];
            int w = page.GetProperty("width").GetInt32(), h = page.GetProperty("height").GetInt32();
            _page = new Texture2D(GraphicsDevice, w, h);
            // Uploaded in bands, as the game does: a page-sized array would stay behind as garbage (no collection
            // follows) and make this reference's memory larger than a MonoGame program needs.
            using (var file = File.OpenRead(Path.Combine(atlas, page.GetProperty("file").GetString()!)))
            {
                var rowBytes = w * 4;
                // The band holds as many whole rows as fit in 256 KiB, and at least one. A page
                // 2048 pixels wide has 8192 bytes a row, so a band is 32 rows.
                var band = new byte[Math.Max(1, (256 * 1024) / rowBytes) * rowBytes];
                for (var y = 0; y < h;)
                {
                    // The last band may be shorter, so both the read and the upload use this row
                    // count and not the length of the array. ReadExactly throws if the file ends
                    // before the page is full.
                    var rows = Math.Min(band.Length / rowBytes, h - y);
                    file.ReadExactly(band, 0, rows * rowBytes);
                    _page.SetData(0, new Rectangle(0, y, w, rows), band, 0, rows * rowBytes);
                    y += rows;
                }
            }
            // Tiles (base, face) and icons, as a level draws them.
            var wanted = new List<Rectangle>();
            foreach (var r in index.RootElement.GetProperty("regions").EnumerateObject())
            {
                // Source rectangles are only valid for the uploaded page, so regions on other
                // pages are skipped.
                if (r.Value.GetProperty("page").GetInt32() != main) continue;
                if (r.Name.StartsWith("tile_wood_", StringComparison.Ordinal) || r.Name.StartsWith("icon_", StringComparison.Ordinal))
                    wanted.Add(new Rectangle(r.Value.GetProperty("x").GetInt32(), r.Value.GetProperty("y").GetInt32(),
                        r.Value.GetProperty("width").GetInt32(), r.Value.GetProperty("height").GetInt32()));
            }
            // The order of the index file is kept, and Draw relies on it: entries 0 and 1 serve as
            // the first two quads of each tile, later ones as the third.
            _sources = wanted.ToArray();
            using var bg = File.OpenRead(Path.Combine(_content, "Sprites", "theme_0_bg.png"));
            // Colour is multiplied by alpha on load because BlendState.AlphaBlend expects
            // premultiplied pixels.
            _background = Texture2D.FromStream(GraphicsDevice, bg, DefaultColorProcessors.PremultiplyAlpha);
        }

        protected override void Update(GameTime gameTime)
        {
            // With a fixed time step MonoGame may run Update several times before one Draw; the
            // sample then starts at the last of them.
            _frameStart = _clock.ElapsedTicks;
            if (_frames > 0 && _frame >= _frames) Exit();
            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.Black);
            var vw = GraphicsDevice.Viewport.Width;
            var vh = GraphicsDevice.Viewport.Height;
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            _batch.Draw(_background!, new Rectangle(0, 0, vw, vh), Color.White);
            // A 13 x 14 grid of tiles in a few layers, each tile three quads, then small quads for the rest.
            var size = vw / 9f;
            for (var i = 0; i < _spriteCount - 1; i++)
            {
                // Three quads in a row share a tile and so a position. The strides 37 and 53
                // scatter tiles over 8 columns and 9 rows, and each layer shifts right and up by a
                // tenth of a tile. In a 450 x 975 window size is 50, so tile 10 gets column 2, row
                // 8, layer 3 and lands near (115, 620).
                var tile = i / 3;
                var layer = tile % 7;
                var x = (tile * 37 % 8) * size + layer * size * 0.1f;
                var y = vh * 0.2f + (tile * 53 % 9) * size * 1.1f - layer * size * 0.1f;
                var src = _sources[(i % 3 == 2 ? 2 + tile % (_sources.Length - 2) : i % 3) % _sources.Length];
                var dest = new Rectangle((int)x, (int)y, (int)size, (int)(size * 1.1f));
                // Multiplying the colour scales all four channels, which is the correct fade for
                // premultiplied blending; only layer 6 is translucent.
                _batch.Draw(_page!, dest, src, Color.White * (layer < 6 ? 1f : 0.8f));
            }
            _batch.End();
            base.Draw(gameTime);
        }

        protected override void EndDraw()
        {
            base.EndDraw();
            // Taken after base.EndDraw, which presents the back buffer, so the sample covers
            // update, draw and present.
            _drawMs.Add((_clock.ElapsedTicks - _frameStart) * 1000.0 / Stopwatch.Frequency);
            _frame++;
        }

        protected override void OnExiting(object sender, ExitingEventArgs args)
        {
            // The first 60 samples are left out as warm-up, so a run of 60 frames or fewer prints
            // no result. The sorted order serves the percentile: with 240 kept samples the index
            // is ceil(237.6) - 1 = 237. The printed frame count still includes the warm-up.
            var kept = _drawMs.Skip(60).OrderBy(x => x).ToArray();
            if (kept.Length > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"minimal draw: {_drawMs.Count} frames, {_spriteCount} sprites, update+draw+present mean {kept.Average():F3} ms, " +
                    $"p99 {kept[Math.Clamp((int)Math.Ceiling(kept.Length * 0.99) - 1, 0, kept.Length - 1)]:F3} ms"));
            base.OnExiting(sender, args);
        }
    }
}
