using System.Reflection;
using Lantern.Engine.Testing;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

/// <summary>
/// The UI passes leave out a subtree under a mask that did not change since they last walked it. That is right only
/// while every setter that can move or resize UI tells the cache; these tests set every public member of the UI
/// components and transforms and check that it does.
/// </summary>
public class ClippedSubtreeCacheTests
{
    // The members that cannot move or resize anything below a mask, and why. Every other public settable member
    // of a UI component or a transform must make the subtree holding it stale.
    private static readonly Dictionary<string, string> MovesNothing = new()
    {
        ["Component.name"] = "a name places nothing",
        ["Component.tag"] = "a tag places nothing",
        ["Graphic.color"] = "a tint is drawn, not placed",
        ["Graphic.raycastTarget"] = "whether the pointer stops on it; its box is its rectangle either way",
        ["Image.sprite"] = "drawn over the rectangle, whatever its size",
        ["Image.imageType"] = "drawn inside the rectangle",
        ["Image.fillAmount"] = "drawn inside the rectangle",
        ["Text.text"] = "laid out inside the rectangle, or past it along an overflow, where the box is unbounded already",
        ["Text.font"] = "laid out inside the rectangle, or past it along an overflow, where the box is unbounded already",
        ["Text.fontSize"] = "laid out inside the rectangle, or past it along an overflow, where the box is unbounded already",
        ["Text.lineSpacing"] = "laid out inside the rectangle, or past it along an overflow, where the box is unbounded already",
        ["Text.alignment"] = "laid out inside the rectangle, or past it along an overflow, where the box is unbounded already",
        ["Selectable.interactable"] = "the colour a widget draws with and whether it takes the pointer",
        ["Selectable.disabledColor"] = "the colour a widget draws with",
        ["Selectable.targetGraphic"] = "the graphic a widget tints",
        ["Canvas.renderMode"] = "read where a root canvas is fitted to its camera, and a root canvas is above every mask",
        ["Canvas.worldCamera"] = "read where a root canvas is fitted to its camera, and a root canvas is above every mask",
        ["Canvas.planeDistance"] = "read where a root canvas is fitted to its camera, and a root canvas is above every mask",
        ["Canvas.sortingOrder"] = "orders root canvases against each other",
        ["CanvasScaler.uiScaleMode"] = "fits a root canvas, which is above every mask",
        ["CanvasScaler.referenceResolution"] = "fits a root canvas, which is above every mask",
        ["CanvasScaler.matchWidthOrHeight"] = "fits a root canvas, which is above every mask",
        ["CanvasScaler.referencePixelsPerUnit"] = "fits a root canvas, which is above every mask",
        ["CanvasScaler.scaleFactor"] = "fits a root canvas, which is above every mask",
    };

    private static IEnumerable<Type> Watched() =>
        typeof(Component).Assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract && typeof(Component).IsAssignableFrom(t)
                        && (t.Namespace == typeof(Graphic).Namespace || t == typeof(Transform) || t == typeof(RectTransform) || t == typeof(Canvas)))
            .OrderBy(t => t.Name, StringComparer.Ordinal);

    private static IEnumerable<(Type Type, MemberInfo Member)> Settable(Type t)
    {
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.Name, StringComparer.Ordinal))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) yield return (t, p);
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal))
            if (!f.IsInitOnly) yield return (t, f);
    }

    private static string Key(MemberInfo m) => m.DeclaringType!.Name + "." + m.Name;

    /// <summary>
    /// Under a 200 x 100 masked view: "Content" holding "Row" (100 x 50) with the component under test, "Row" holding
    /// "Child" (200 x 300, an image) and a plain object, and a spare rectangle beside "Row" to point references at.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        private readonly TestAssets assets = new();
        public readonly SceneHost Host;
        public RectTransform Content = null!, Row = null!, Child = null!, Spare = null!;
        public Transform Plain = null!;
        public Component Target = null!;

        public Fixture(Type type)
        {
            Host = Ui.Host(assets, c =>
            {
                var view = Ui.Rect("View", c, Vector2.zero, new Vector2(200, 100));
                Ui.Add<RectMask2D>(view);
                Content = Ui.Rect("Content", view, Vector2.zero, new Vector2(200, 400));
                Row = Ui.Rect("Row", Content, Vector2.zero, new Vector2(100, 50));
                Child = Ui.Rect("Child", Row, Vector2.zero, new Vector2(200, 300));
                Ui.Add<Image>(Child);
                Spare = Ui.Rect("Spare", Content, new Vector2(0, -100), new Vector2(50, 50));
                Plain = new GameObject("Plain").transform;
                Plain.SetParent(Row, false);
                Target = type == typeof(Transform) ? Plain : type == typeof(RectTransform) ? Row : Row.gameObject.AddComponent(type);
                // Widgets bound to what they move, so that a setting that moves something has something to move.
                switch (Target)
                {
                    case ScrollRect s:
                        s.content = Child;
                        Ui.Add<Scrollbar>(Spare);
                        break;
                    case Scrollbar b: b.handleRect = Spare; break;
                    case Slider sl:
                        sl.fillRect = Spare;
                        sl.value = 0.5f;
                        break;
                }
            });
            Host.Step();
        }

        /// <summary>A value of <paramref name="type"/> other than <paramref name="current"/>, or null when there is none to give.</summary>
        public object? Other(Type type, object? current)
        {
            if (type == typeof(bool)) return !(bool)current!;
            if (type == typeof(int)) return (int)current! + 1;
            if (type == typeof(float)) { float f = (float)current!; return f >= 0.5f ? f - 0.25f : f + 0.25f; }
            if (type == typeof(string)) return (string?)current + "x";
            if (type == typeof(Vector2)) return (Vector2)current! + new Vector2(0.25f, -0.25f);
            if (type == typeof(Vector3)) return (Vector3)current! + new Vector3(0.25f, -0.25f, 0.25f);
            if (type == typeof(Quaternion)) return Quaternion.Euler(0, 0, 10) * (Quaternion)current!;
            if (type == typeof(RectOffset)) { var o = (RectOffset)current!; return new RectOffset(o.left + 1, o.right + 2, o.top + 3, o.bottom + 4); }
            if (type.IsEnum)
            {
                var values = Enum.GetValues(type);
                return values.GetValue((Array.IndexOf(values, current) + 1) % values.Length);
            }
            if (type == typeof(Transform) || type == typeof(RectTransform)) return ReferenceEquals(current, Spare) ? Child : Spare;
            if (type == typeof(Scrollbar)) return ReferenceEquals(current, null) ? Spare.gameObject.GetComponent<Scrollbar>() : null;
            return null;
        }

        public void Dispose()
        {
            Host.Dispose();
            assets.Dispose();
        }
    }

    [Fact]
    public void Every_public_setting_of_a_ui_component_or_transform_that_can_move_or_resize_ui_makes_its_subtree_stale()
    {
        var members = Watched().SelectMany(Settable).ToList();
        Assert.Contains(members, m => Key(m.Member) == "RectTransform.sizeDelta");
        Assert.Contains(members, m => Key(m.Member) == "GridLayoutGroup.cellSize");
        var missed = new List<string>();
        foreach (var (type, member) in members)
        {
            if (MovesNothing.ContainsKey(Key(member))) continue;
            using var f = new Fixture(type);
            Assert.True(ClippedSubtreeCache.Unchanged(f.Content), $"{type.Name}: the subtree is not recorded after a frame");
            var (valueType, get, set) = member switch
            {
                PropertyInfo p => (p.PropertyType, (Func<object?>)(() => p.GetValue(f.Target)), (Action<object?>)(v => p.SetValue(f.Target, v))),
                FieldInfo fi => (fi.FieldType, () => fi.GetValue(f.Target), v => fi.SetValue(f.Target, v)),
                _ => throw new InvalidOperationException(),
            };
            var other = f.Other(valueType, get());
            if (other == null) { missed.Add($"{type.Name}.{member.Name}: no other value of {valueType.Name} here; give one, or list it with its reason"); continue; }
            set(other);
            if (ClippedSubtreeCache.Unchanged(f.Content)) missed.Add($"{type.Name}.{member.Name} changed and the subtree still reads as unchanged");
        }
        Assert.True(missed.Count == 0, string.Join("\n", missed));
        // A listed member that is gone or renamed leaves a reason standing for nothing.
        Assert.DoesNotContain(MovesNothing.Keys, k => !members.Any(m => Key(m.Member) == k));
    }

    [Fact]
    public void A_subtree_moved_after_two_billion_stamps_still_reads_as_changed()
    {
        // A long list re-walked every frame adds a stamp for each row; a count in an int wraps after hours of that.
        using var f = new Fixture(typeof(RectTransform));
        var stamp = typeof(ClippedSubtreeCache).GetField("stamp", BindingFlags.NonPublic | BindingFlags.Static)!;
        if (Convert.ToInt64(stamp.GetValue(null)) < int.MaxValue - 1) stamp.SetValue(null, Convert.ChangeType(int.MaxValue - 1L, stamp.FieldType));
        ClippedSubtreeCache.Seen(f.Content, ClippedSubtreeCache.Box.Empty);
        Assert.True(ClippedSubtreeCache.Unchanged(f.Content));
        f.Row.anchoredPosition += new Vector2(5, 0);
        Assert.False(ClippedSubtreeCache.Unchanged(f.Content));
    }
}
