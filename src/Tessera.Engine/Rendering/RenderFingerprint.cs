using System.Numerics;

namespace Tessera.Engine;

/// <summary>
/// A hash of everything a filled <see cref="RenderList"/> would put on screen: the camera, every sprite's
/// placement, colour and image, every canvas element's matrix, alpha and look (image, fill, text, font size,
/// outline, shadow). Equal fingerprints on two frames mean the second would draw the same picture, so a drawing
/// host may skip it. Live particles make every frame differ while their clock runs (ambient ones stop when it
/// settles). Allocates nothing.
/// </summary>
public static class RenderFingerprint
{
    public static ulong Compute(RenderList list) => Compute(list, out _);

    /// <summary>
    /// The fingerprint, and in <paramref name="withoutAmbient"/> the same hash without ambient decoration (emitters
    /// marked <see cref="ParticleEmitter.Ambient"/>, objects under one marked <see cref="SceneObject.AmbientDecoration"/>):
    /// when only the first changes, only decoration moved.
    /// </summary>
    public static ulong Compute(RenderList list, out ulong withoutAmbient)
    {
        var all = new Hasher();
        var rest = new Hasher();
        if (list.Camera is { } cam)
        {
            all.Add(cam.Transform.Position);
            all.Add(cam.OrthographicSize);
            all.Add(cam.BackgroundColor);
            all.Add(list.PixelsPerUnit);
        }
        else all.Add(-1);
        rest = all;

        var world = list.World;
        all.Add(world.Count);
        rest.Add(world.Count);
        for (var i = 0; i < world.Count; i++)
        {
            var item = world[i];
            if (item.Sprite is { } s)
            {
                var h = new Hasher();
                h.Add(s.GetHashCode());
                var t = s.Transform;
                h.Add(t.Position);
                h.Add(t.LossyScale);
                h.Add(t.RotationZ);
                h.Add(s.Color);
                h.Add(s.Size);
                h.Add(s.FlipX ? 1 : 0);
                h.Add(s.Sprite);
                Mix(ref all, ref rest, h.Value, IsDecoration(s.SceneObject));
            }
            else if (item.Emitter is { } em) Mix(ref all, ref rest, EmitterHash(em, item.ToScreen), em.Ambient || IsDecoration(em.SceneObject));
        }

        var ui = list.Ui;
        all.Add(ui.Count);
        rest.Add(ui.Count);
        for (var i = 0; i < ui.Count; i++)
        {
            var item = ui[i];
            var h = new Hasher();
            h.Add(item.ToScreen);
            h.Add(item.Alpha);
            h.Add(item.PixelsPerUnit);
            switch (item.Graphic)
            {
                case UiImage img:
                    h.Add(img.GetHashCode());
                    h.Add(img.Color);
                    h.Add(img.StateTint);
                    h.Add(img.Sprite);
                    h.Add((int)img.Type);
                    h.Add(img.FillAmount);
                    h.Add((int)img.FillOrigin);
                    h.Add(img.Border);
                    AddRect(ref h, img.Rect.Rect);
                    break;
                case UiText txt:
                    h.Add(txt.GetHashCode());
                    h.Add(txt.Color);
                    h.Add(txt.StateTint);
                    h.Add(txt.Text);
                    h.Add(txt.FontSize);
                    h.Add((int)txt.Alignment);
                    h.Add(txt.ShrinkToFit ? 1 : 0);
                    h.Add(txt.WordWrap ? 1 : 0);
                    h.Add(txt.OutlineColor ?? default);
                    h.Add(txt.OutlineWidth);
                    h.Add(txt.ShadowColor ?? default);
                    h.Add(txt.ShadowOffset);
                    AddRect(ref h, txt.Rect.Rect);
                    break;
                case UiStreamedImage video:
                    // A video changes when a new frame arrives, not on every step.
                    h.Add(video.GetHashCode());
                    h.Add(video.Color);
                    h.Add(video.StateTint);
                    h.Add(video.Source?.GetHashCode() ?? 0);
                    h.Add(video.Source?.Version ?? 0);
                    h.Add(video.PreserveAspect ? 1 : 0);
                    AddRect(ref h, video.Rect.Rect);
                    break;
                case { } other:
                    // A graphic kind this hash does not know: never treat it as still.
                    h.Add(other.GetHashCode());
                    h.Add(Time.FrameCount);
                    break;
            }
            var so = item.Graphic?.SceneObject ?? item.Emitter?.SceneObject;
            var decoration = so is not null && IsDecoration(so);
            Mix(ref all, ref rest, h.Value, decoration);
            if (item.Emitter is { } em) Mix(ref all, ref rest, EmitterHash(em, item.ToScreen), decoration || em.Ambient);
        }
        withoutAmbient = rest.Value;
        return all.Value;
    }

    private static void Mix(ref Hasher all, ref Hasher rest, ulong item, bool decoration)
    {
        all.Add((long)item);
        if (!decoration) rest.Add((long)item);
    }

    private static bool IsDecoration(SceneObject so)
    {
        for (var t = so.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.AmbientDecoration) return true;
        return false;
    }

    private static ulong EmitterHash(ParticleEmitter em, Matrix3x2 toScreen)
    {
        var h = new Hasher();
        AddEmitter(ref h, em, toScreen);
        return h.Value;
    }

    private static void AddEmitter(ref Hasher h, ParticleEmitter em, Matrix3x2 toScreen)
    {
        h.Add(em.GetHashCode());
        h.Add(toScreen);
        h.Add(em.ParticleCount);
        // Particles change whenever they are simulated; an emitter on a stopped clock keeps its version.
        h.Add(em.Version);
    }

    private static void AddRect(ref Hasher h, RectF r)
    {
        h.Add(r.X);
        h.Add(r.Y);
        h.Add(r.Width);
        h.Add(r.Height);
    }

    /// <summary>
    /// FNV-style over whole 64-bit values: xor then multiply by an odd prime. Both steps are bijective, so a change
    /// in any one value always changes the result.
    /// </summary>
    private struct Hasher
    {
        private ulong _h;
        public Hasher() => _h = 14695981039346656037UL;
        public readonly ulong Value => _h;

        public void Add(long v) => _h = (_h ^ (ulong)v) * 1099511628211UL;

        public void Add(int v) => Add((long)v);
        public void Add(float v) => Add((long)BitConverter.SingleToInt32Bits(v));
        public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }
        public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
        public void Add(Matrix3x2 m) { Add(m.M11); Add(m.M12); Add(m.M21); Add(m.M22); Add(m.M31); Add(m.M32); }
        // Strings by content: a text rebuilt with the same characters draws the same.
        public void Add(string? s) => Add(s is null ? 0 : string.GetHashCode(s));
    }
}
