using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Common;
using Tessera.Game.Settings;

namespace Tessera.Game.Feedback;

/// <summary>Plays the tile sounds: press, take (stepping through a list of pitches), refuse, and one chime per merge.</summary>
public sealed class SoundManager : SceneComponent
{
    public AudioSource? mergeAudio;
    public AudioSource? TileClickUpAudio;
    public AudioSource? TileClickDownAudio;
    public AudioSource? TileClickFailAudio;
    public AudioSource? TileLockedAudio;
    public AudioSource? HolderWarningAudio;
    public AudioClip? WarnAmberClip;
    public AudioClip? WarnRedClip;
    public List<float> PitchSounds = new();
    public int Count;

    /// <summary>A rising major pentatonic: consecutive takes climb, then start over.</summary>
    public static readonly float[] DefaultPitches = [1f, 1.1225f, 1.2599f, 1.4983f, 1.6818f];

    public static bool isSoundOn
    {
        get => FeedbackSwitches.IsSoundOn;
        set => FeedbackSwitches.IsSoundOn = value;
    }

    private int _warmed;

    protected override void OnCreate()
    {
        PlayPathWarmUp.Start();
        Listen(() => TileController.ATileClickedDown += OnTileClickedDown, () => TileController.ATileClickedDown -= OnTileClickedDown);
        Listen(() => TileController.ATileClickedUp += OnTileClickedUp, () => TileController.ATileClickedUp -= OnTileClickedUp);
        Listen(() => TileController.ATileClickedFail += OnTileClickedFail, () => TileController.ATileClickedFail -= OnTileClickedFail);
        Listen(() => TileController.AtileMerged += OnTileMerged, () => TileController.AtileMerged -= OnTileMerged);
        Listen(() => TileController.ATileClickedLocked += OnTileLocked, () => TileController.ATileClickedLocked -= OnTileLocked);
        Listen(() => HolderWarning.Changed += OnHolderWarning, () => HolderWarning.Changed -= OnHolderWarning);
    }

    // The first frames ready one clip each on the audio device (opening it the first time), so the first tap's
    // sound starts without that wait.
    protected override void OnUpdate()
    {
        if (_warmed > 5) return;
        var source = _warmed switch
        {
            0 => TileClickDownAudio, 1 => TileClickUpAudio, 2 => mergeAudio, 3 => TileClickFailAudio, 4 => TileLockedAudio,
            _ => HolderWarningAudio,
        };
        _warmed++;
        if (source?.Clip is { } clip) AudioSystem.Prepare(clip);
    }

    private void OnTileLocked(TileController tc)
    {
        // A quick series of presses on covered tiles plays one knock, not a stutter of restarts.
        if (isSoundOn && TileLockedAudio is not null && !TileLockedAudio.IsPlaying) TileLockedAudio.Play();
    }

    // Only a warning that rises sounds; one that clears (a merge, an undo) stays quiet.
    private void OnHolderWarning(HolderWarning.Level level)
    {
        if (level <= _lastWarning || HolderWarningAudio is null)
        {
            _lastWarning = level;
            return;
        }
        _lastWarning = level;
        if (!isSoundOn) return;
        HolderWarningAudio.Clip = level == HolderWarning.Level.Red ? WarnRedClip : WarnAmberClip;
        HolderWarningAudio.Play();
    }

    private HolderWarning.Level _lastWarning;

    private void OnTileClickedDown(TileController tc)
    {
        if (isSoundOn) TileClickDownAudio?.Play();
    }

    private void OnTileClickedUp(TileController tc)
    {
        if (!isSoundOn) return;
        Count++;
        // An empty list keeps the source's own pitch.
        if (PitchSounds.Count > 0 && TileClickUpAudio is not null)
            TileClickUpAudio.Pitch = PitchSounds[MathUtil.Mod(Count, PitchSounds.Count)];
        TileClickUpAudio?.Play();
    }

    private void OnTileClickedFail(TileController tc)
    {
        if (isSoundOn) TileClickFailAudio?.Play();
    }

    // The three tiles of one merge raise three events in one frame: one chime.
    private void OnTileMerged(TileController tc)
    {
        var combo = MergeCombo.Note();
        if (!isSoundOn || mergeAudio is null) return;
        // A combo chime cuts the last one short: each climbs a step higher.
        if (mergeAudio.IsPlaying && combo <= 1) return;
        mergeAudio.Pitch = MergeCombo.Pitch(combo);
        mergeAudio.Play();
    }

    /// <summary>A sound manager object with its four sources and the synthesised clips.</summary>
    public static SoundManager Build(Transform? parent = null)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        using (host.DeferCreation())
        {
            var root = new SceneObject("SoundManager", parent);
            var manager = root.AddComponent<SoundManager>();
            manager.TileClickDownAudio = Source(root, "TileClickDown", SoundSynth.PressClip, 0.7f);
            manager.TileClickUpAudio = Source(root, "TileClickUp", SoundSynth.TakeClip, 0.8f);
            manager.TileClickFailAudio = Source(root, "TileClickFail", SoundSynth.RefuseClip, 0.8f);
            manager.mergeAudio = Source(root, "Merge", SoundSynth.MergeClip, 0.75f);
            manager.TileLockedAudio = Source(root, "TileLocked", SoundSynth.LockedClip, 0.6f);
            manager.HolderWarningAudio = Source(root, "HolderWarning", SoundSynth.WarnAmberClip, 0.55f);
            manager.WarnAmberClip = SoundSynth.Get(SoundSynth.WarnAmberClip);
            manager.WarnRedClip = SoundSynth.Get(SoundSynth.WarnRedClip);
            manager.PitchSounds = DefaultPitches.ToList();
            return manager;
        }
    }

    private static AudioSource Source(SceneObject parent, string name, string clip, float volume)
    {
        var s = new SceneObject(name, parent.Transform).AddComponent<AudioSource>();
        s.Clip = SoundSynth.Get(clip);
        s.Volume = volume;
        return s;
    }
}
