namespace Tessera.Engine;

/// <summary>
/// Keeps finished voices of each sound for its next play, so a sound played on every tap makes no new voice. A
/// voice is only reused once its owner has handed it back (stopped it, or seen it end) and the device has stopped
/// it: a source still holding a handle can never steer a voice that now plays another sound.
/// </summary>
public sealed class VoicePool<TSound, TVoice> where TSound : class where TVoice : class
{
    private readonly Func<TSound, TVoice> _create;
    private readonly Func<TVoice, bool> _isStopped;
    private readonly Action<TVoice> _stop;
    private readonly Action<TVoice> _dispose;
    private readonly Dictionary<TSound, Stack<TVoice>> _free = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TVoice, TSound> _soundOf = new(ReferenceEqualityComparer.Instance);
    // Handed back but possibly still sounding its last samples.
    private readonly List<TVoice> _released = new();

    /// <summary>Most idle voices kept per sound; more are freed.</summary>
    public int KeepPerSound { get; init; } = 8;

    public VoicePool(Func<TSound, TVoice> create, Func<TVoice, bool> isStopped, Action<TVoice> stop, Action<TVoice> dispose)
    {
        _create = create;
        _isStopped = isStopped;
        _stop = stop;
        _dispose = dispose;
    }

    /// <summary>Voices made and not freed (playing, held or idle).</summary>
    public int Count => _soundOf.Count;

    public int IdleCount(TSound sound) => _free.TryGetValue(sound, out var s) ? s.Count : 0;

    /// <summary>An idle voice of the sound, or a new one.</summary>
    public TVoice Rent(TSound sound)
    {
        if (_free.TryGetValue(sound, out var idle) && idle.Count > 0) return idle.Pop();
        var voice = _create(sound);
        _soundOf[voice] = sound;
        return voice;
    }

    /// <summary>The owner stopped the voice: it is idle at once.</summary>
    public void Stop(TVoice voice)
    {
        if (!_soundOf.ContainsKey(voice)) return;
        _stop(voice);
        _released.Remove(voice);
        Park(voice);
    }

    /// <summary>The owner is done with a voice that ended on its own; it becomes idle once the device has stopped it.</summary>
    public void Release(TVoice voice)
    {
        if (_soundOf.ContainsKey(voice) && !_released.Contains(voice)) _released.Add(voice);
    }

    /// <summary>Moves handed-back voices the device has finished to the idle ones (once a frame).</summary>
    public void Sweep()
    {
        for (var i = _released.Count - 1; i >= 0; i--)
        {
            var v = _released[i];
            if (!_isStopped(v)) continue;
            _released.RemoveAt(i);
            Park(v);
        }
    }

    public void Clear()
    {
        foreach (var v in _soundOf.Keys) _dispose(v);
        _soundOf.Clear();
        _free.Clear();
        _released.Clear();
    }

    private void Park(TVoice voice)
    {
        var sound = _soundOf[voice];
        if (!_free.TryGetValue(sound, out var idle)) _free[sound] = idle = new Stack<TVoice>();
        if (idle.Contains(voice)) return;
        if (idle.Count >= KeepPerSound)
        {
            _soundOf.Remove(voice);
            _dispose(voice);
            return;
        }
        idle.Push(voice);
    }
}
