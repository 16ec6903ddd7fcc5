/*
 * Counts down in fixed steps whatever the frame rate, refreshes a minutes-and-seconds label and
 * raises a static event once on expiry. Activate must be called to start it.
 */
using System.Globalization;
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Game.Screens.Dormant;

/// <summary>A countdown on the fixed step; no flow of the game starts it.</summary>
public sealed class CountDownController : SceneComponent
{
    public const float FixedStep = 0.02f;

    public float TimeLimit;
    public UiText? timeText;
    public float currentTime = 10f;
    public bool isActivated;
    private float _accumulated;

    public static event Action<CountDownController>? TimeIsDone;

    /// <summary>
    /// The event is static, so its listeners would otherwise outlive a reset.
    /// </summary>
    static CountDownController() => StaticState.Register(() => TimeIsDone = null);

    public void SetTimeLimit(float ntl) => TimeLimit = ntl;

    public void Activate(float tm)
    {
        TimeLimit = tm;
        currentTime = tm;
        isActivated = true;
        _accumulated = 0f;
    }

    protected override void OnUpdate()
    {
        if (!isActivated) return;
        _accumulated += Time.DeltaTime;
        // A 0.05 second frame runs two steps and carries about 0.01 over. Testing isActivated
        // again stops leftover steps after expiry.
        while (isActivated && _accumulated >= FixedStep)
        {
            _accumulated -= FixedStep;
            currentTime -= FixedStep;
            if (timeText.Alive()) timeText!.Text = GetStringOfRestTime(currentTime);
            if (currentTime < 0f)
            {
                isActivated = false;
                TimeIsDone?.Invoke(this);
            }
        }
    }

    public static string GetStringOfRestTime(float restTime)
    {
        // 75.4 rounds to 75 and gives "01:15"; exact halves go to the even second, so 2.5 shows 2.
        var s = (int)Math.Round(restTime, MidpointRounding.ToEven);
        return InToTimeString(s / 60) + ":" + InToTimeString(s % 60);
    }

    public static string InToTimeString(int num) =>
        (num <= 9 ? "0" : "") + num.ToString(CultureInfo.InvariantCulture);
}
