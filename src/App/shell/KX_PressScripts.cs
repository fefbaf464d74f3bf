using Lantern.Engine;

namespace Lantern.App;

/// <summary>Press feedback for small buttons: shrinks to 0.8 while held (only when its own sprite is drawn), back to 1 when the press ends.</summary>
public sealed class KX_BOnDownScal1Script : Script
{
    protected override void OnMouseDown()
    {
        if (GetComponent<SpriteRenderer>() is { enabled: true }) transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
    }

    protected override void OnMouseUp() => transform.localScale = Vector3.one;
}

/// <summary>Press feedback for buttons under the canvas (scale 100): 80 while held when its own sprite is drawn, 100 when the press ends.</summary>
public sealed class KX_BOnDownScalScript : Script
{
    protected override void OnMouseDown()
    {
        if (GetComponent<SpriteRenderer>() is { enabled: true }) transform.localScale = new Vector3(80, 80, 80);
    }

    protected override void OnMouseUp() => transform.localScale = new Vector3(100, 100, 100);
}

/// <summary>
/// Press feedback by picture swap: while held, the button's own picture is hidden and that of the scene object
/// named like it followed by "_push" is drawn; the press's end swaps them back.
/// </summary>
public sealed class KX_ButtomOnDownScript : Script
{
    private GameObject? push;

    protected override void Start() => push = GameObject.Find(gameObject.name + "_push");

    protected override void OnMouseDown() => Swap(pressed: true);

    protected override void OnMouseUp() => Swap(pressed: false);

    private void Swap(bool pressed)
    {
        if (GetComponent<SpriteRenderer>() is { } own) own.enabled = !pressed;
        if (push != null && push.GetComponent<SpriteRenderer>() is { } other) other.enabled = pressed;
    }
}

/// <summary>
/// The start menu's volume buttons: the one being pressed slides out to the right (world x -4.6), the others
/// slide back (-5.6), 0.1 a frame.
/// </summary>
public sealed class KX_TovanikMoveScript : Script
{
    /// <summary>World x of a pressed volume button.</summary>
    public const float OutX = -4.6f;

    /// <summary>World x of a resting volume button.</summary>
    public const float InX = -5.6f;

    private KX_StartMenuScript? menu;

    protected override void Update()
    {
        if (menu == null) menu = GameObject.Find("Main Camera")?.GetComponent<KX_StartMenuScript>();
        if (menu == null) return;
        var p = transform.position;
        if (menu.goSelectButtom == gameObject) p.x = p.x < OutX ? p.x + 0.1f : OutX;
        else p.x = p.x > InX ? p.x - 0.1f : InX;
        transform.position = p;
    }
}
