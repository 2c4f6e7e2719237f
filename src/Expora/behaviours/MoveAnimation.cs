using System.Numerics;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora;

/// <summary>
/// Flies its object out of its parent to an anchor that depends on the screen's shape, turning it
/// on the way; on arrival it shows another object and dims a background group. <see cref="Reset"/>
/// puts it all back and hides it.
/// </summary>
public sealed class MoveAnimation : ScriptBehaviour
{
    private const float Aspect9By14 = 0.64285713f;
    private const float Aspect9By19 = 0.47368422f;
    private const float DimmedAlpha = 0.2f;
    private const float DimSeconds = 3f;

    /// <summary>The anchor on 9:14 screens; only its depth is used.</summary>
    public Transform? targetPosition9_14;

    /// <summary>The anchor on 9:19 screens: always the target's x, y and rotation.</summary>
    public Transform? targetPosition9_19;

    private Vector3 currentVelocity;
    public float animTime;
    public float tolerance;

    /// <summary>Largest turn in degrees per frame.</summary>
    public float rotationSpeed;

    public SceneObject? activateOnAnimationEnd;
    public CanvasGroup? fadeOutCanvas;

    private bool moving;
    private float startTime;
    private Quaternion startRotation;
    private bool fadeOutBackground;
    private bool visible;
    private float fadeOutstartTime;
    private Vector3 startPosition;
    private Transform? startParent;
    private Vector3 startLocalPosition;
    private Quaternion startLocalRotation;

    protected override void Awake()
    {
        if (startParent is not null) return;
        startParent = Transform.Parent;
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        startLocalPosition = Transform.LocalPosition;
        startLocalRotation = Transform.LocalRotation;
    }

    public void Move()
    {
        if (visible) return;
        visible = true;
        Log.Info("Move");
        Transform.SetParent(null, keepWorld: true);
        moving = true;
        startTime = Time.GameTime;
    }

    public void Reset()
    {
        Log.Info("Reset, startParent is " + (startParent is null ? "" : startParent.ToString()));
        Transform.Position = startPosition;
        Transform.Rotation = startRotation;
        Transform.SetParent(startParent, keepWorld: true);
        // Its place in the parent, too: the parent may have moved since (a canvas laid out
        // for the first time, or again for a turned screen), leaving the world place stale.
        Transform.LocalPosition = startLocalPosition;
        Transform.LocalRotation = startLocalRotation;
        moving = false;
        fadeOutBackground = false;
        visible = false;
        Need(fadeOutCanvas, nameof(fadeOutCanvas)).Alpha = 1f;
        Need(activateOnAnimationEnd, nameof(activateOnAnimationEnd)).SetActive(false);
        SceneObject.SetActive(false);
    }

    public float ComputeDeviceAspectRatio() => (float)Screen.Width / Screen.Height;

    public Vector3 ComputeTargetPosition()
    {
        var aspect = ComputeDeviceAspectRatio();
        var t = Math.Clamp((Aspect9By14 - aspect) / (Aspect9By14 - Aspect9By19), 0f, 1f);
        var near = Need(targetPosition9_14, nameof(targetPosition9_14)).Position.Z;
        var target = Need(targetPosition9_19, nameof(targetPosition9_19)).Position;
        return new Vector3(target.X, target.Y, near + (target.Z - near) * t);
    }

    protected override void Update()
    {
        if (moving)
        {
            var elapsed = Time.GameTime - startTime;
            var target = ComputeTargetPosition();
            var position = Motion.SmoothDamp(Transform.Position, target, ref currentVelocity, animTime - elapsed, Time.DeltaTime);
            Transform.Position = position;
            Transform.Rotation = Motion.RotateTowards(Transform.Rotation, Need(targetPosition9_19, nameof(targetPosition9_19)).Rotation, rotationSpeed);
            if (Vector3.Distance(position, target) < tolerance)
            {
                moving = false;
                Need(activateOnAnimationEnd, nameof(activateOnAnimationEnd)).SetActive(true);
                fadeOutBackground = true;
                fadeOutstartTime = Time.GameTime;
            }
        }
        if (fadeOutBackground)
        {
            var group = Need(fadeOutCanvas, nameof(fadeOutCanvas));
            if (group.Alpha <= DimmedAlpha)
            {
                group.Alpha = DimmedAlpha;
                fadeOutBackground = false;
            }
            var f = Math.Clamp((Time.GameTime - fadeOutstartTime) / DimSeconds, 0f, 1f);
            group.Alpha = 1f + (DimmedAlpha - 1f) * f;
        }
    }

    private T Need<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"MoveAnimation on '{Name}' needs {field}.");
}
