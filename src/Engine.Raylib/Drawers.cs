namespace Lantern.Engine.Raylib;

/// <summary>
/// Draws one kind of renderer. The window renderer picks the drawer registered for a renderer's exact type (or
/// the nearest base type that has one), orders everything by <see cref="SortDepth"/>, calls
/// <see cref="Prepare"/> on all of them, then <see cref="Draw"/> back to front.
/// </summary>
public abstract class RendererDrawer
{
    /// <summary>The renderer type this drawer handles (subclasses included unless they have their own).</summary>
    public abstract Type Kind { get; }

    /// <summary>The world z that orders this renderer: larger is further back and drawn first.</summary>
    public virtual float SortDepth(Renderer r) => r.transform.position.z;

    /// <summary>Called for every renderer before any is drawn (ask for glyphs here).</summary>
    public virtual void Prepare(Renderer r, DrawContext ctx) { }

    public abstract void Draw(Renderer r, DrawContext ctx);
}

/// <summary>A drawer for renderers of type <typeparamref name="T"/>.</summary>
public abstract class RendererDrawer<T> : RendererDrawer where T : Renderer
{
    public sealed override Type Kind => typeof(T);
    public sealed override float SortDepth(Renderer r) => SortDepth((T)r);
    public sealed override void Prepare(Renderer r, DrawContext ctx) => Prepare((T)r, ctx);
    public sealed override void Draw(Renderer r, DrawContext ctx) => Draw((T)r, ctx);

    protected virtual float SortDepth(T r) => r.transform.position.z;
    protected virtual void Prepare(T r, DrawContext ctx) { }
    protected abstract void Draw(T r, DrawContext ctx);
}

/// <summary>A sprite over its object's local plane, around its pivot, tinted, mirrored by the flips.</summary>
public sealed class SpriteDrawer : RendererDrawer<SpriteRenderer>
{
    protected override void Draw(SpriteRenderer r, DrawContext ctx)
    {
        var sprite = r.sprite;
        if (sprite == null) return;
        var size = sprite.size;
        float x0 = -sprite.pivot.x * size.x, x1 = x0 + size.x;
        float y0 = -sprite.pivot.y * size.y, y1 = y0 + size.y;
        // A flip mirrors the drawn picture across the object's origin.
        if (r.flipX) { (x0, x1) = (-x0, -x1); }
        if (r.flipY) { (y0, y1) = (-y0, -y1); }
        var p = ctx.PlacementOf(r.transform);
        ctx.DrawTexture(sprite.texture, sprite.rect, p, x0, y0, x1, y1, r.color);
    }
}

/// <summary>A text mesh: its text in its font and colour, placed by its anchor, lines aligned, z moved by offsetZ.</summary>
public sealed class TextMeshDrawer : RendererDrawer<TextMesh>
{
    protected override float SortDepth(TextMesh r) => r.transform.position.z + r.offsetZ;

    protected override void Prepare(TextMesh r, DrawContext ctx) =>
        ctx.PrepareText(ctx.PlacementOf(r.transform), r.text, r.font, r.EffectiveFontSize, r.UnitsPerPixel);

    protected override void Draw(TextMesh r, DrawContext ctx) =>
        ctx.DrawText(ctx.PlacementOf(r.transform), r.text, r.font, r.EffectiveFontSize, r.UnitsPerPixel, r.anchor, r.alignment, r.lineSpacing, r.color);
}
