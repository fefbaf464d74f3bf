using Lantern.Engine;

namespace Lantern.App;

/// <summary>An answer option of the exam panel: shows its resting, pressed or chosen look by <see cref="spOne"/>.</summary>
public sealed class ZQDaAnClick : Script
{
    /// <summary>1 resting, 2 pressed, 3 chosen; 0 leaves the picture as it is.</summary>
    public int spOne;

    public Sprite? sprite1, sprite2, sprite3;

    private SpriteRenderer? look;

    protected override void Start() => look = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (look == null) return;
        var sprite = spOne switch { 1 => sprite1, 2 => sprite2, 3 => sprite3, _ => null };
        if (sprite != null) look.sprite = sprite;
    }
}
