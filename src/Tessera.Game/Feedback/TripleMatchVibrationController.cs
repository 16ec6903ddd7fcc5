/*
 * Turns tile events into haptic pulses. Creation refreshes the vibration settings, then subscribes
 * the handlers. Press, take and refusal handlers pass their configured id straight to
 * VibrationManager, which plays nothing when vibration is off or the id has no haptic. Merges go
 * through a time gate first and may spread several pulses over delayed tweens.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Settings;

namespace Tessera.Game.Feedback;

/// <summary>Vibrates on tile presses, takes, refusals and merges as the haptic profile says; one merge vibrates once.</summary>
public sealed class TripleMatchVibrationController : SceneComponent
{
    public float StartTime;
    public float interval = 0.3f;

    protected override void OnCreate()
    {
        VibrationVariables.UpdateVariablesForMode();
        Listen(() => TileController.ATileClickedDown += OnTileClickedDown, () => TileController.ATileClickedDown -= OnTileClickedDown);
        Listen(() => TileController.ATileClickedUp += OnTileClickedUp, () => TileController.ATileClickedUp -= OnTileClickedUp);
        Listen(() => TileController.ATileClickedFail += OnTileClickedFail, () => TileController.ATileClickedFail -= OnTileClickedFail);
        Listen(() => TileController.AtileMerged += OnTileMerged, () => TileController.AtileMerged -= OnTileMerged);
    }

    private void OnTileClickedDown(TileController tc) => VibrationManager.VibrateWithId(VibrationVariables.OnTileClickDownVibration);
    private void OnTileClickedUp(TileController tc) => VibrationManager.VibrateWithId(VibrationVariables.OnTileClickUpVibration);
    private void OnTileClickedFail(TileController tc) => VibrationManager.VibrateWithId(VibrationVariables.OnTileClickFailVibration);

    private void OnTileMerged(TileController tc)
    {
        var now = (float)Time.GameTime;
        // A skipped event leaves StartTime alone, so a steady run of merges cannot hold the gate
        // shut: after one at 5.0, 5.2 is dropped and 5.4 plays.
        if (now - StartTime < interval) return;
        StartTime = now;
        // Kept in a field because the static tween callback captures nothing and reads the id from
        // the component when it fires.
        _mergeVibration = VibrationVariables.OnTileMergeVibration;
        var count = VibrationVariables.OnTileMergeVibrationCount;
        var delay = VibrationVariables.OnTileMergeVibrationDelay;
        for (var i = 0; i < count; i++)
        {
            // Count 3 with delay 0.1 pulses at 0, 0.1 and 0.2; without a delay all pulses are
            // requested at once.
            if (i == 0 || delay <= 0f) VibrationManager.VibrateWithId(_mergeVibration);
            else Tween.DelayedCall(i * delay, this, static c => VibrationManager.VibrateWithId(c._mergeVibration))
                .SetTarget(this).SetRecyclable();
        }
    }

    // The pattern of the merge being played (merges closer than the interval are skipped, so one plays at a time).
    private int _mergeVibration;
}
