using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>
/// Draws a progress slider with sprites: the <see cref="fill"/> picture, laid out at full length in the scene,
/// is cut to the slider's value from its left end each frame. The slider itself keeps the value.
/// </summary>
public sealed class KX_BarFillScript : Script
{
    /// <summary>The slider whose value is drawn; the one on this object when not set.</summary>
    public Slider? slider { get; set; }

    /// <summary>The fill picture, a child laid out at its full length.</summary>
    public Transform? fill { get; set; }

    private Vector3 fullScale, fullPosition;
    private float halfWidth;
    private bool ready;

    protected override void Awake()
    {
        slider ??= GetComponent<Slider>();
        if (fill == null) return;
        fullScale = fill.localScale;
        fullPosition = fill.localPosition;
        var sprite = fill.gameObject.GetComponent<SpriteRenderer>()?.sprite;
        halfWidth = sprite != null ? sprite.size.x * fullScale.x / 2f : 0;
        ready = true;
        Place();
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (!ready || slider == null) return;
        float v = slider.normalizedValue;
        fill!.localScale = new Vector3(fullScale.x * v, fullScale.y, fullScale.z);
        fill.localPosition = new Vector3(fullPosition.x - halfWidth + halfWidth * v, fullPosition.y, fullPosition.z);
    }
}
