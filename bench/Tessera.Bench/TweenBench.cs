using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine;

namespace Tessera.Bench;

/// <summary>The tween layer with a board's worth of animations: one frame step, and creating 300 tile moves.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private EngineHost _host = null!;
    private SceneObject[] _tiles = null!;
    private SpriteRenderer[] _faded = null!;
    private Tweener<Color>[] _fades = null!;
    private readonly Tweener<Color>?[] _fades2 = new Tweener<Color>?[300];
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.ResetStatics();
        EngineLog.WriteToConsole = false;
        _host = new EngineHost();
        _tiles = new SceneObject[300];
        for (var i = 0; i < _tiles.Length; i++)
        {
            var o = _tiles[i] = new SceneObject("tile" + i);
            var r = o.AddComponent<SpriteRenderer>();
            if (i % 3 == 0) o.Transform.MoveTo(new Vector3(i, 2, 0), 0.4f).SetLoops(-1, LoopType.Yoyo);
            else if (i % 3 == 1) r.ColorTo(Color.Gray, 0.3f).SetLoops(-1, LoopType.Yoyo);
            else Tween.Sequence().Append(o.Transform.ScaleTo(1.2f, 0.1f)).Append(o.Transform.ScaleTo(1f, 0.1f))
                .AppendCallback(() => { }).SetLoops(-1);
        }
        _faded = new SpriteRenderer[300];
        _fades = new Tweener<Color>[300];
        for (var i = 0; i < _faded.Length; i++)
        {
            _faded[i] = new SceneObject("faded" + i).AddComponent<SpriteRenderer>();
            _fades[i] = _faded[i].ColorTo(Color.Gray, 0.3f);
        }
        _host.RunFrames(2);
    }

    [Benchmark]
    public void Frame_with_300_tweens() => _host.Step(1f / 60f);

    /// <summary>A tap recolouring a board: 300 fades retargeted by restarting each tile's own tween.</summary>
    [Benchmark]
    public void Retarget_300_colour_fades()
    {
        _flip = !_flip;
        var to = _flip ? Color.Gray : Color.White;
        for (var i = 0; i < _fades.Length; i++) _fades[i].Restart(to, 0.3f);
    }

    /// <summary>The same recolouring with a new tween per tile, as a fade made afresh on every tap.</summary>
    [Benchmark]
    public void New_300_colour_fades()
    {
        _flip = !_flip;
        var to = _flip ? Color.Gray : Color.White;
        for (var i = 0; i < _faded.Length; i++)
        {
            _fades2[i]?.Kill();
            _fades2[i] = _faded[i].ColorTo(to, 0.3f);
        }
        _host.Step(0);
    }

    /// <summary>
    /// One holder cycle as the game plays it: seven tiles fly to their slots (each flight restarted, as every
    /// take re-aims the holder), three land and shrink away with a state callback, a delayed call closes the gap;
    /// the frames run until all of it has ended. Recyclable tweens and static callbacks: 0 B once warm.
    /// </summary>
    [Benchmark]
    public void Flight_and_merge_cycle()
    {
        for (var i = 0; i < Holder; i++)
            _tiles[i].Transform.MoveTo(new Vector3(i, -5, 0), 0.05f).SetEase(Ease.Linear).SetRecyclable()
                .OnComplete(this, static b => b._landed++);
        for (var i = 0; i < 3; i++)
            _tiles[i].Transform.ScaleTo(0.1f, 0.05f).SetDelay(0.05f).SetEase(Ease.InBack).SetRecyclable()
                .OnComplete(this, static b => b._merged++);
        Tween.DelayedCall(0.08f, this, static b => b._gaps++).SetRecyclable();
        for (var f = 0; f < 8; f++) _host.Step(1f / 60f);
    }

    /// <summary>The same cycle with closures and tweens made afresh, as before the pools.</summary>
    [Benchmark]
    public void Flight_and_merge_cycle_with_closures()
    {
        for (var i = 0; i < Holder; i++)
        {
            var t = _tiles[i].Transform;
            Tween.To(() => t.Position, p => t.Position = p, new Vector3(i, -5, 0), 0.05f).SetEase(Ease.Linear)
                .SetTarget(t).OnComplete(() => _landed++);
        }
        for (var i = 0; i < 3; i++)
        {
            var t = _tiles[i].Transform;
            Tween.To(() => t.LocalScale, s => t.LocalScale = s, new Vector3(0.1f), 0.05f).SetDelay(0.05f)
                .SetEase(Ease.InBack).SetTarget(t).OnComplete(() => _merged++);
        }
        Tween.DelayedCall(0.08f, () => _gaps++);
        for (var f = 0; f < 8; f++) _host.Step(1f / 60f);
    }

    private const int Holder = 7;
    private int _landed, _merged, _gaps;

    [Benchmark]
    public void Create_and_kill_300_moves()
    {
        for (var i = 0; i < _tiles.Length; i++)
            _tiles[i].Transform.MoveLocalTo(new Vector3(i, 0, 0), 75).SetSpeedBased().SetEase(Ease.Linear).SetTarget(this);
        Tween.Kill(this);
        _host.Step(0); // drops the killed tweens from the queue
    }
}
