using Expora.Platform;

/// <summary>Touch lookups.</summary>
public static class InputEx
{
    /// <summary>The first touch of this frame with the finger identifier, or no value.</summary>
    public static Touch? GetTouchById(int fingerId)
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.FingerId == fingerId) return touch;
        }
        return null;
    }
}
