using System.Collections;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora;

/// <summary>Fills the image on its object from empty to full over a given time (set the image up as a filled one).</summary>
public sealed class RadialFill : ScriptBehaviour
{
    private Image? image;

    protected override void Start() => image = GetComponent<Image>();

    public void Fill(float duration) => StartTask(Filling(duration));

    private IEnumerator Filling(float duration)
    {
        var start = Time.GameTime;
        while (true)
        {
            var elapsed = Time.GameTime - start;
            // Written so that 0, negative and NaN durations all fall to the full image.
            if (!(elapsed < duration)) break;
            Need().FillAmount = Math.Clamp(elapsed / duration, 0f, 1f);
            yield return null;
        }
        Need().FillAmount = 1f;
    }

    // Looked up again when a fill comes before the first frame (the click that shows the object).
    private Image Need() => image ??= GetComponent<Image>() ?? throw new InvalidOperationException($"RadialFill on '{Name}' needs an Image on the same object.");
}
