using System.Numerics;
using Expora.Platform;

/// <summary>
/// One-call edits of single axes of position, scale and rotation, hierarchy queries and edits,
/// and two angle functions. Axes an operation does not name keep their values at the call.
/// </summary>
public static class TransformEx
{
    // ---- world position ----

    public static void SetX(this Transform t, float x)
    {
        var p = t.Position;
        t.Position = new Vector3(x, p.Y, p.Z);
    }

    public static void SetY(this Transform t, float y)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, y, p.Z);
    }

    public static void SetZ(this Transform t, float z)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, p.Y, z);
    }

    public static void SetXY(this Transform t, float x, float y)
    {
        var p = t.Position;
        t.Position = new Vector3(x, y, p.Z);
    }

    public static void SetXZ(this Transform t, float x, float z)
    {
        var p = t.Position;
        t.Position = new Vector3(x, p.Y, z);
    }

    public static void SetYZ(this Transform t, float y, float z)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, y, z);
    }

    public static void SetXYZ(this Transform t, float x, float y, float z)
    {
        t.Position = new Vector3(x, y, z);
    }

    // ---- world translation, along the world axes ----

    public static void TranslateX(this Transform t, float x) => t.Position += new Vector3(x, 0, 0);

    public static void TranslateY(this Transform t, float y) => t.Position += new Vector3(0, y, 0);

    public static void TranslateZ(this Transform t, float z) => t.Position += new Vector3(0, 0, z);

    public static void TranslateXY(this Transform t, float x, float y) => t.Position += new Vector3(x, y, 0);

    public static void TranslateXZ(this Transform t, float x, float z) => t.Position += new Vector3(x, 0, z);

    public static void TranslateYZ(this Transform t, float y, float z) => t.Position += new Vector3(0, y, z);

    public static void TranslateXYZ(this Transform t, float x, float y, float z) => t.Position += new Vector3(x, y, z);

    // ---- local position ----

    public static void SetLocalX(this Transform t, float x)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public static void SetLocalY(this Transform t, float y)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public static void SetLocalZ(this Transform t, float z)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public static void SetLocalXY(this Transform t, float x, float y)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, y, p.Z);
    }

    public static void SetLocalXZ(this Transform t, float x, float z)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, p.Y, z);
    }

    public static void SetLocalYZ(this Transform t, float y, float z)
    {
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, y, z);
    }

    public static void SetLocalXYZ(this Transform t, float x, float y, float z)
    {
        t.LocalPosition = new Vector3(x, y, z);
    }

    // ---- local scale ----

    public static void SetScaleX(this Transform t, float x)
    {
        var p = t.LocalScale;
        t.LocalScale = new Vector3(x, p.Y, p.Z);
    }

    public static void SetScaleY(this Transform t, float y)
    {
        var p = t.LocalScale;
        t.LocalScale = new Vector3(p.X, y, p.Z);
    }

    public static void SetScaleZ(this Transform t, float z)
    {
        var p = t.LocalScale;
        t.LocalScale = new Vector3(p.X, p.Y, z);
    }

    public static void SetScaleXY(this Transform t, float x, float y)
    {
        var p = t.LocalScale;
        t.LocalScale = new Vector3(x, y, p.Z);
    }

    public static void SetScaleXZ(this Transform t, float x, float z)
    {
        var p = t.LocalScale;
        t.LocalScale = new Vector3(x, p.Y, z);
    }

    public static void SetScaleYZ(this Transform t, float y, float z)
    {
        var p = t.LocalScale;
        t.LocalScale = new Vector3(p.X, y, z);
    }

    public static void SetScaleXYZ(this Transform t, float x, float y, float z)
    {
        t.LocalScale = new Vector3(x, y, z);
    }

    // ---- local scale multipliers ----

    public static void ScaleByX(this Transform t, float x)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X * x, s.Y, s.Z);
    }

    public static void ScaleByY(this Transform t, float y)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, s.Y * y, s.Z);
    }

    public static void ScaleByZ(this Transform t, float z)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, s.Y, s.Z * z);
    }

    public static void ScaleByXY(this Transform t, float x, float y)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X * x, s.Y * y, s.Z);
    }

    public static void ScaleByXY(this Transform t, float r) => ScaleByXY(t, r, r);

    public static void ScaleByXZ(this Transform t, float x, float z)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X * x, s.Y, s.Z * z);
    }

    public static void ScaleByXZ(this Transform t, float r) => ScaleByXZ(t, r, r);

    public static void ScaleByYZ(this Transform t, float y, float z)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, s.Y * y, s.Z * z);
    }

    public static void ScaleByYZ(this Transform t, float r) => ScaleByYZ(t, r, r);

    public static void ScaleByXYZ(this Transform t, float x, float y, float z)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X * x, s.Y * y, s.Z * z);
    }

    public static void ScaleByXYZ(this Transform t, float r) => ScaleByXYZ(t, r, r, r);

    // ---- mirroring, through the scale setters ----

    public static void FlipX(this Transform t)
    {
        var s = t.LocalScale;
        SetScaleX(t, -s.X);
    }

    public static void FlipY(this Transform t)
    {
        var s = t.LocalScale;
        SetScaleY(t, -s.Y);
    }

    public static void FlipZ(this Transform t)
    {
        var s = t.LocalScale;
        SetScaleZ(t, -s.Z);
    }

    public static void FlipXY(this Transform t)
    {
        var s = t.LocalScale;
        SetScaleXY(t, -s.X, -s.Y);
    }

    public static void FlipXZ(this Transform t)
    {
        var s = t.LocalScale;
        SetScaleXZ(t, -s.X, -s.Z);
    }

    public static void FlipYZ(this Transform t)
    {
        var s = t.LocalScale;
        SetScaleYZ(t, -s.Y, -s.Z);
    }

    public static void FlipXYZ(this Transform t)
    {
        var s = t.LocalScale;
        SetScaleXYZ(t, -s.X, -s.Y, -s.Z);
    }

    /// <summary>Each axis of the local scale becomes its absolute value.</summary>
    public static void FlipPostive(this Transform t) => t.LocalScale = Vector3.Abs(t.LocalScale);

    // ---- rotation ----

    /// <summary>Rotates by <paramref name="angle"/> degrees about the transform's own x axis.</summary>
    public static void RotateAroundX(this Transform t, float angle) => t.Rotate(new Vector3(angle, 0, 0), Space.Self);

    public static void RotateAroundY(this Transform t, float angle) => t.Rotate(new Vector3(0, angle, 0), Space.Self);

    public static void RotateAroundZ(this Transform t, float angle) => t.Rotate(new Vector3(0, 0, angle), Space.Self);

    /// <summary>World rotation becomes <paramref name="angle"/> degrees about x only; the previous rotation is discarded.</summary>
    public static void SetRotationX(this Transform t, float angle) => t.Rotation = Rotations.Euler(angle, 0, 0);

    public static void SetRotationY(this Transform t, float angle) => t.Rotation = Rotations.Euler(0, angle, 0);

    public static void SetRotationZ(this Transform t, float angle) => t.Rotation = Rotations.Euler(0, 0, angle);

    public static void SetLocalRotationX(this Transform t, float angle) => t.LocalRotation = Rotations.Euler(angle, 0, 0);

    public static void SetLocalRotationY(this Transform t, float angle) => t.LocalRotation = Rotations.Euler(0, angle, 0);

    public static void SetLocalRotationZ(this Transform t, float angle) => t.LocalRotation = Rotations.Euler(0, 0, angle);

    // ---- resets ----

    public static void ResetPosition(this Transform t) => t.Position = Vector3.Zero;

    public static void ResetLocalPosition(this Transform t) => t.LocalPosition = Vector3.Zero;

    public static void ResetScale(this Transform t) => t.LocalScale = Vector3.One;

    public static void ResetRotation(this Transform t) => t.Rotation = Quaternion.Identity;

    public static void ResetLocalRotation(this Transform t) => t.LocalRotation = Quaternion.Identity;

    /// <summary>Local rotation, local position, then scale.</summary>
    public static void ResetLocal(this Transform t)
    {
        ResetLocalRotation(t);
        ResetLocalPosition(t);
        ResetScale(t);
    }

    /// <summary>World rotation, world position, then scale.</summary>
    public static void Reset(this Transform t)
    {
        ResetRotation(t);
        ResetPosition(t);
        ResetScale(t);
    }

    // ---- hierarchy ----

    /// <summary>All descendants at every depth, the transform itself not counted.</summary>
    public static int CountDecendants(this Transform t)
    {
        var count = t.ChildCount;
        for (var i = 0; i < t.ChildCount; i++) count += CountDecendants(t.GetChild(i));
        return count;
    }

    /// <summary>A new list of the direct children in sibling order.</summary>
    public static List<Transform> GetChildren(this Transform t)
    {
        var children = new List<Transform>(t.ChildCount);
        for (var i = 0; i < t.ChildCount; i++) children.Add(t.GetChild(i));
        return children;
    }

    /// <summary>The transform itself, then its descendants depth-first; objects not active in the scene only with <paramref name="alsoInactiveObjects"/>.</summary>
    public static List<Transform> GetAllChildren(this Transform t, bool alsoInactiveObjects)
    {
        var all = new List<Transform>();
        t.SceneObject.GetComponentsInChildren(all, alsoInactiveObjects);
        return all;
    }

    /// <summary>The first active transform of the hierarchy (itself first) whose object carries exactly the tag, or null.</summary>
    public static Transform? FindChildWithTag(this Transform t, string tag)
    {
        foreach (var candidate in GetAllChildren(t, false))
        {
            if (string.Equals(candidate.SceneObject.Tag, tag, StringComparison.Ordinal)) return candidate;
        }
        return null;
    }

    /// <summary>Reorders the direct children by the key, ascending; a stable sort, so equal keys keep their order.</summary>
    public static void Sort<TKey>(this Transform t, Func<Transform, TKey> sortFunction)
    {
        var sorted = GetChildren(t).OrderBy(sortFunction).ToList();
        for (var i = 0; i < sorted.Count; i++) sorted[i].SetSiblingIndex(i);
    }

    /// <summary>Sorts the direct children by name, with the current culture's comparison.</summary>
    public static void SortAlphabetically(this Transform t) => Sort(t, static c => c.Name);

    /// <summary>The direct children, produced lazily: nothing is read before the first step.</summary>
    public static IEnumerable<Transform> ToEnumerable(this Transform t)
    {
        return Iterate(t);

        static IEnumerable<Transform> Iterate(Transform t)
        {
            for (var i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
        }
    }

    /// <summary>The number of ancestors; 0 for a root.</summary>
    public static int GetNumberOfParents(this Transform t)
    {
        var count = 0;
        for (var p = t.Parent; p != null; p = p.Parent) count++;
        return count;
    }

    /// <summary>
    /// The depth-first pre-order index of <paramref name="me"/> among the descendants of
    /// <paramref name="ancestor"/> (its first child is 0), or -1; logs the answer.
    /// </summary>
    public static int GetHiearchyIndex(this Transform me, Transform ancestor)
    {
        var index = GetHiearchyIndex_Recursive(ancestor, me, -1);
        Log.InfoFormat("{0} is the {1}th brother of {2}", me.Name, index, ancestor.Name);
        return index;
    }

    private static int GetHiearchyIndex_Recursive(Transform current, Transform target, int indexSoFar)
    {
        for (var i = 0; i < current.ChildCount; i++)
        {
            var c = current.GetChild(i);
            indexSoFar++;
            if (c == target) return indexSoFar;
            var r = GetHiearchyIndex_Recursive(c, target, indexSoFar);
            if (r != -1) return r;
            indexSoFar += CountDecendants(c);
        }
        return -1;
    }

    /// <summary>Destroys every direct child's object at the end of the frame.</summary>
    public static void DestroyChildren(this Transform t)
    {
        foreach (var child in GetChildren(t)) EngineObject.Destroy(child.SceneObject);
    }

    /// <summary>Destroys every direct child's object now.</summary>
    public static void DestroyChildrenImmediate(this Transform t)
    {
        foreach (var child in GetChildren(t)) EngineObject.DestroyImmediate(child.SceneObject);
    }

    // ---- angles ----

    /// <summary>
    /// The angle in degrees between the right axes of the two transforms, negative when the
    /// right axis of <paramref name="to"/> points below the up axis of <paramref name="from"/>.
    /// </summary>
    public static float AlignedZAngle(this Transform from, Transform to)
    {
        var angle = TargetingExtensions.Angle(from.Right, to.Right);
        return Vector3.Dot(to.Right, from.Up) >= 0 ? angle : -angle;
    }

    /// <summary>
    /// from - to brought into [-180, 180] (for inputs in (-360, 360)): the shortest signed turn
    /// from <paramref name="to"/> to <paramref name="from"/>. Exactly 180 apart gives +180 when
    /// to &gt; from and -180 otherwise.
    /// </summary>
    public static float DeltaAngle(float from, float to)
    {
        if (from < 0) from += 360;
        if (to < 0) to += 360;
        if (to > from) return to - from < 180 ? from - to : from + 360 - to;
        return from - to < 180 ? from - to : from - to - 360;
    }
}
