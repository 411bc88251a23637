using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Host.Util;

/// <summary>Turns its object about the vertical axis at 100 degrees per second of game time.</summary>
public class Rotate : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public const float Speed = 100f;

    private Vector3 angles;

    protected override void OnStart() => angles = transform.eulerAngles;

    protected override void OnUpdate()
    {
        angles = new Vector3(angles.x, angles.y + Speed * World.Current.Clock.deltaTime, angles.z);
        transform.eulerAngles = angles;
    }
}
