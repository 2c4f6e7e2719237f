using System.Numerics;
using Expora.Platform;

/// <summary>Frame-rate-independent rotation, and turning to face a target.</summary>
public static class RotateExtensions
{
    /// <summary>Rotates about the object's own axes by direction × seconds × the last frame's duration (degrees); call once per frame.</summary>
    public static void Rotate_DegreesPerSecond(this SceneObject go, Vector3 direction, float timeInSeconds) =>
        Rotate_DegreesPerSecond(go.Transform, direction, timeInSeconds);

    /// <summary>Rotates about the transform's own axes by direction × seconds × the last frame's duration (degrees); call once per frame.</summary>
    public static void Rotate_DegreesPerSecond(this Transform goTrans, Vector3 direction, float timeInSeconds) =>
        goTrans.Rotate(direction * timeInSeconds * Time.DeltaTime, Space.Self);

    public static void RotateAroundAxis_X(this SceneObject go, float degrees, float timeInSeconds) => Rotate_DegreesPerSecond(go, new Vector3(degrees, 0, 0), timeInSeconds);

    public static void RotateAroundAxis_Y(this SceneObject go, float degrees, float timeInSeconds) => Rotate_DegreesPerSecond(go, new Vector3(0, degrees, 0), timeInSeconds);

    public static void RotateAroundAxis_Z(this SceneObject go, float degrees, float timeInSeconds) => Rotate_DegreesPerSecond(go, new Vector3(0, 0, degrees), timeInSeconds);

    public static void RotateAroundAxis_X(this Transform goTrans, float degrees, float timeInSeconds) => Rotate_DegreesPerSecond(goTrans, new Vector3(degrees, 0, 0), timeInSeconds);

    public static void RotateAroundAxis_Y(this Transform goTrans, float degrees, float timeInSeconds) => Rotate_DegreesPerSecond(goTrans, new Vector3(0, degrees, 0), timeInSeconds);

    public static void RotateAroundAxis_Z(this Transform goTrans, float degrees, float timeInSeconds) => Rotate_DegreesPerSecond(goTrans, new Vector3(0, 0, degrees), timeInSeconds);

    /// <summary>Turns the object's forward axis to the target's position, world up as the up hint.</summary>
    public static void LookAt(this SceneObject go, SceneObject targetGo) => go.Transform.LookAt(targetGo.Transform.Position, Vector3.UnitY);

    public static void LookAt(this SceneObject go, Transform targetTrans) => go.Transform.LookAt(targetTrans.Position, Vector3.UnitY);

    public static void LookAt(this SceneObject go, Vector3 targetVector) => go.Transform.LookAt(targetVector, Vector3.UnitY);
}
