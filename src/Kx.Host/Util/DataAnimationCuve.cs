using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Host.Util;

/// <summary>Animation curves set in a template for the scripts to evaluate (e.g. how a damage number rises and fades).</summary>
public sealed class DataAnimationCuve : Component
{
    public AnimationCurve[] curve = [];
}
