using Tessera.Engine;

namespace Tessera.Game.Presentation;

/// <summary>Fixed physics step of the decorative motion, in game time.</summary>
public static class DecorPhysics
{
    public const float Step = 0.02f;
}

/// <summary>
/// Spins its object about the view axis at <see cref="angularSpeed"/> degrees per second, on a fixed step of
/// game time. Torques change the speed; any tilt about the other axes is dropped.
/// </summary>
public sealed class AngularInertia : SceneComponent
{
    public float inertia = 1f;
    public float angularSpeed = 1f;
    public bool isEnabled = true;

    private float _accumulator;

    /// <summary>The object's rotation about the view axis, in [0, 360) degrees.</summary>
    public float CurrentRotationAngle
    {
        get
        {
            var a = Transform.LocalRotationZ % 360f;
            return a < 0f ? a + 360f : a;
        }
    }

    public void AddTorque(float torque) => angularSpeed += DecorPhysics.Step * torque / inertia;

    protected override void OnUpdate()
    {
        _accumulator += Time.DeltaTime;
        while (_accumulator >= DecorPhysics.Step)
        {
            _accumulator -= DecorPhysics.Step;
            if (isEnabled) Transform.LocalRotationZ = CurrentRotationAngle + DecorPhysics.Step * angularSpeed;
        }
    }
}

/// <summary>
/// Swings its object back and forth around <see cref="oscillatingAngle"/>: once per frame after the updates, a
/// spring force towards that angle (taken the short way round) changes the spin.
/// </summary>
public sealed class AngularOscilator : SceneComponent
{
    public AngularInertia? _angularInertia;
    public float oscillatingAngle;
    public float forceCoefficient = 2f;

    protected override void OnCreate() => _angularInertia ??= GetComponent<AngularInertia>();

    protected override void OnLateUpdate()
    {
        var body = _angularInertia;
        if (!body.Alive() || !body!.isEnabled) return;
        // The force pulls back towards the rest angle; pushing away would spin the object ever faster.
        var offset = (body.CurrentRotationAngle - oscillatingAngle) % 360f;
        if (offset > 180f) offset -= 360f;
        else if (offset <= -180f) offset += 360f;
        body.angularSpeed -= offset * forceCoefficient * DecorPhysics.Step / body.inertia;
    }
}

/// <summary>Adds a fixed push to the spin when asked (a control can call it).</summary>
public sealed class AngularTorqueGenerator : SceneComponent
{
    public AngularInertia? _angularInertia;
    public float TorqueToAdd = 5f;

    protected override void OnCreate() => _angularInertia ??= GetComponent<AngularInertia>();

    public void AddTorque()
    {
        if (_angularInertia.Alive())
            _angularInertia!.angularSpeed += TorqueToAdd * DecorPhysics.Step / _angularInertia.inertia;
    }
}
