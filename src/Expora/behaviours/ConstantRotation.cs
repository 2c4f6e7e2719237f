using System.Numerics;
using Expora.Platform;

namespace Expora;

/// <summary>Spins its object by a fixed Euler step (degrees) about its own axes every frame.</summary>
public sealed class ConstantRotation : ScriptBehaviour
{
    public Vector3 constantRotation;

    protected override void Update() => Transform.Rotate(constantRotation, Space.Self);
}
