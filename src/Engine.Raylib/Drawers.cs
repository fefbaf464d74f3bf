namespace Lantern.Engine.Raylib;

/// <summary>
/// Draws one kind of component. The window renderer picks the drawer registered for a component's exact type (or
/// the nearest base type that has one), orders everything by <see cref="SortDepth"/> (then
/// <see cref="SortOrder"/>, then creation), calls <see cref="Prepare"/> on all of them, then <see cref="Draw"/>
/// back to front. Renderers of the scene are drawn this way; other components (UI graphics) reach the renderer
/// through an <see cref="IDrawSource"/>.
/// </summary>
public abstract class RendererDrawer
{
    /// <summary>The component type this drawer handles (subclasses included unless they have their own).</summary>
    public abstract Type Kind { get; }

    /// <summary>The world z that orders this component: larger is further back and drawn first.</summary>
    public virtual float SortDepth(Component c) => c.transform.position.z;

    /// <summary>Breaks ties at one depth: higher is drawn later (in front). A renderer's sorting order by default.</summary>
    public virtual int SortOrder(Component c) => (c as Renderer)?.sortingOrder ?? 0;

    /// <summary>Called for every component before any is drawn (ask for glyphs here).</summary>
    public virtual void Prepare(Component c, DrawContext ctx) { }

    public abstract void Draw(Component c, DrawContext ctx);
}

/// <summary>A drawer for components of type <typeparamref name="T"/>.</summary>
public abstract class RendererDrawer<T> : RendererDrawer where T : Component
{
    public sealed override Type Kind => typeof(T);
    public sealed override float SortDepth(Component c) => SortDepth((T)c);
    public sealed override int SortOrder(Component c) => SortOrder((T)c);
    public sealed override void Prepare(Component c, DrawContext ctx) => Prepare((T)c, ctx);
    public sealed override void Draw(Component c, DrawContext ctx) => Draw((T)c, ctx);

    protected virtual float SortDepth(T c) => c.transform.position.z;
    protected virtual int SortOrder(T c) => (c as Renderer)?.sortingOrder ?? 0;
    protected virtual void Prepare(T c, DrawContext ctx) { }
    protected abstract void Draw(T c, DrawContext ctx);
}

/// <summary>
/// Hands the renderer components to draw that are not scene renderers (the graphics under a canvas, say), each
/// frame before drawing. They are drawn by their registered drawers, ordered with everything else.
/// </summary>
public interface IDrawSource
{
    /// <summary>Adds this frame's components, active and enabled ones only, to <paramref name="into"/>.</summary>
    void Collect(Scene scene, List<Component> into);
}

/// <summary>
/// A draw source whose components keep, relative to each other, the order <see cref="IDrawSource.Collect"/> gave
/// them (root canvases in their drawing order), whatever their depths; where they fall among the other components
/// is still decided by depth.
/// </summary>
public interface IOrderedDrawSource : IDrawSource { }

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
