using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.Ui;

namespace Kx.Host.Gestures;

/// <summary>
/// Recognises taps of the pointer (a finger on a touch screen, the left button here): pressed and released within
/// <see cref="MaxTapSeconds"/> and <see cref="MaxMovePixels"/>. Taps in quick succession (each starting within
/// <see cref="MultiTapSeconds"/> of the last one's release) are counted as one run. Every tap calls
/// <see cref="OnTap"/> with its screen position; <see cref="OnTapCount"/> is called with the run's count when it
/// reaches <see cref="RequiredTapCount"/> (then a new run starts), or with every count when that is 0. With
/// <see cref="IgnoreOverUi"/> a press that starts over an interface element is not a tap. Unscaled time, so taps
/// work while the game is paused.
/// </summary>
public sealed class FingerTap : Behaviour
{
    private double pressedAt = -1, lastTapAt = double.NegativeInfinity;
    private Vector2 pressedWhere;

    public int RequiredTapCount { get; set; } = 1;

    public float MaxTapSeconds { get; set; } = 0.3f;

    public float MaxMovePixels { get; set; } = 24f;

    public float MultiTapSeconds { get; set; } = 0.4f;

    public bool IgnoreOverUi { get; set; } = true;

    /// <summary>Each tap, with its screen position.</summary>
    public Action<Vector2>? OnTap { get; set; }

    /// <summary>A run of taps, with its count.</summary>
    public Action<int>? OnTapCount { get; set; }

    /// <summary>Taps in the current run so far.</summary>
    public int TapCount { get; private set; }

    /// <summary>Where the last tap was released.</summary>
    public Vector2 LastTapPosition { get; private set; }

    protected override void OnUpdate()
    {
        var input = World.Current.Input;
        double now = World.Current.Clock.UnscaledTime;
        if (input.PointerDown())
        {
            bool overUi = IgnoreOverUi && EventSystem.CurrentOrNull?.RayCast(input.PointerPosition) is not null;
            pressedAt = overUi ? -1 : now;
            pressedWhere = input.PointerPosition;
        }

        if (!input.PointerUp() || pressedAt < 0)
        {
            return;
        }

        double held = now - pressedAt;
        bool moved = Vector2.Distance(pressedWhere, input.PointerPosition) > MaxMovePixels;
        double sinceLast = pressedAt - lastTapAt;
        pressedAt = -1;
        if (held > MaxTapSeconds || moved)
        {
            return;
        }

        TapCount = sinceLast <= MultiTapSeconds ? TapCount + 1 : 1;
        lastTapAt = now;
        LastTapPosition = input.PointerPosition;
        OnTap?.Invoke(LastTapPosition);
        if (RequiredTapCount <= 0)
        {
            OnTapCount?.Invoke(TapCount);
        }
        else if (TapCount >= RequiredTapCount)
        {
            int count = TapCount;
            TapCount = 0;
            lastTapAt = double.NegativeInfinity;
            OnTapCount?.Invoke(count);
        }
    }
}
