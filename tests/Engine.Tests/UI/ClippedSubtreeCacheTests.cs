/*
 * Uses reflection to find the public settable members and methods of the UI components, transforms
 * and game objects, and changes them one at a time in a small masked scene. Each sweep builds a
 * fresh Fixture per entry, runs one frame so that ClippedSubtreeCache records "Content", asserts
 * that it reads as unchanged, makes the change, and expects Unchanged to turn false with no
 * further frame. The dictionaries decide what is exempt or how a method is called, and an entry
 * that matches nothing fails the sweep too. Two further tests cover a list whose foot comes into
 * view after a resize and the cache's static stamp counter near the end of the int range.
 */
using System.Reflection;
using Lantern.Engine.Testing;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

/// <summary>
/// The UI passes leave out a subtree under a mask that did not change since they last walked it. That is right only
/// while every setter and method that can move or resize UI tells the cache; these tests set every public member and
/// call every public method of the UI components, transforms and game objects and check that it does.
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

    // The public methods that read, or hand work on to others, and why they move nothing. Every other public method
    // of a UI component, a transform or a game object must make the subtree holding it stale when it changes anything.
    private static readonly Dictionary<string, string> MethodsMoveNothing = new()
    {
        ["Object.GetType()"] = "a read",
        ["EngineObject.Equals(Object)"] = "a read",
        ["EngineObject.GetHashCode()"] = "a read",
        ["EngineObject.ToString()"] = "a read",
        ["Component.CompareTag(String)"] = "a read",
        ["Component.GetComponent<T>()"] = "a read",
        ["Component.GetComponent(Type)"] = "a read",
        ["Component.GetComponents<T>()"] = "a read",
        ["Component.GetComponentInChildren<T>(Boolean)"] = "a read",
        ["Component.GetComponentsInChildren<T>(Boolean)"] = "a read",
        ["Component.GetComponentInParent<T>()"] = "a read",
        ["Component.SendMessage(String,Object,Boolean)"] = "calls a script, whose own settings tell the cache",
        ["GameObject.CompareTag(String)"] = "a read",
        ["GameObject.GetComponent<T>()"] = "a read",
        ["GameObject.GetComponent(Type)"] = "a read",
        ["GameObject.TryGetComponent<T>(T&)"] = "a read",
        ["GameObject.GetComponents<T>()"] = "a read",
        ["GameObject.GetComponents<T>(List`1)"] = "a read",
        ["GameObject.GetComponentInChildren<T>(Boolean)"] = "a read",
        ["GameObject.GetComponentsInChildren<T>(Boolean)"] = "a read",
        ["GameObject.GetComponentInParent<T>()"] = "a read",
        ["GameObject.SendMessage(String,Object,Boolean)"] = "calls a script, whose own settings tell the cache",
        ["GameObject.BroadcastMessage(String,Object)"] = "calls scripts, whose own settings tell the cache",
        ["Transform.Find(String)"] = "a read",
        ["Transform.GetChild(Int32)"] = "a read",
        ["Transform.GetPath()"] = "a read",
        ["Transform.GetSiblingIndex()"] = "a read",
        ["Transform.IsChildOf(Transform)"] = "a read",
        ["Transform.TransformPoint(Vector3)"] = "a read",
        ["Transform.TransformDirection(Vector3)"] = "a read",
        ["Transform.TransformVector(Vector3)"] = "a read",
        ["Transform.InverseTransformPoint(Vector3)"] = "a read",
        ["Transform.InverseTransformDirection(Vector3)"] = "a read",
        ["Transform.InverseTransformVector(Vector3)"] = "a read",
        ["RectTransform.GetLocalCorners(Vector3[])"] = "a read",
        ["RectTransform.GetWorldCorners(Vector3[])"] = "a read",
        ["Graphic.GetWorldCorners(Vector3[])"] = "a read",
        ["Graphic.TryGetClipRect(Vector2&,Vector2&)"] = "a read",
        ["Image.GetDrawQuad(Rect&,Rect&)"] = "a read",
        ["Image.CollectAssets(HashSet`1)"] = "a read",
        ["Text.CollectAssets(HashSet`1)"] = "a read",
        ["Text.GetLines()"] = "a read",
        ["Canvas.GetDrawList(List`1)"] = "a read",
        ["GridLayoutGroup.ColumnsFor(Int32)"] = "a read",
        ["Selectable.IsInteractable()"] = "a read",
    };

    // How to call each method that can move or resize UI so that it changes something, on the object of the type under
    // test (the fixture's "Row", its plain child for a plain transform, "Row"'s game object for a game object).
    private static readonly Dictionary<string, Action<Fixture, object>> MethodCalls = new()
    {
        ["Transform.SetParent(Transform,Boolean)"] = (f, o) => ((Transform)o).SetParent(f.Spare, false),
        ["Transform.SetPositionAndRotation(Vector3,Quaternion)"] = (_, o) => ((Transform)o).SetPositionAndRotation(new Vector3(1, 2, 0), Quaternion.Euler(0, 0, 10)),
        ["Transform.Translate(Vector3,Space)"] = (_, o) => ((Transform)o).Translate(new Vector3(0.25f, 0, 0)),
        ["Transform.Translate(Single,Single,Single,Space)"] = (_, o) => ((Transform)o).Translate(0, 0.25f, 0, Space.World),
        ["Transform.Rotate(Vector3,Space)"] = (_, o) => ((Transform)o).Rotate(new Vector3(0, 0, 10)),
        ["Transform.Rotate(Single,Single,Single,Space)"] = (_, o) => ((Transform)o).Rotate(0, 0, 10, Space.World),
        ["Transform.Rotate(Vector3,Single,Space)"] = (_, o) => ((Transform)o).Rotate(Vector3.forward, 10),
        ["Transform.SetSiblingIndex(Int32)"] = (_, o) => ((Transform)o).SetSiblingIndex(((Transform)o).GetSiblingIndex() == 0 ? 1 : 0),
        // Each on a sibling that is not there yet, so that the order changes.
        ["Transform.SetAsFirstSibling()"] = (_, o) => Sibling((Transform)o, first: true).SetAsFirstSibling(),
        ["Transform.SetAsLastSibling()"] = (_, o) => Sibling((Transform)o, first: false).SetAsLastSibling(),
        ["Transform.DetachChildren()"] = (_, o) => (((Transform)o).childCount > 0 ? (Transform)o : ((Transform)o).parent!).DetachChildren(),
        ["RectTransform.SetSizeWithCurrentAnchors(Axis,Single)"] = (_, o) => ((RectTransform)o).SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 75),
        ["RectTransform.SetInsetAndSizeFromParentEdge(Edge,Single,Single)"] = (_, o) => ((RectTransform)o).SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 10, 60),
        ["Scrollbar.SetValueWithoutNotify(Single)"] = (_, o) => ((Scrollbar)o).SetValueWithoutNotify(((Scrollbar)o).value > 0.5f ? 0.25f : 0.75f),
        ["Slider.SetValueWithoutNotify(Single)"] = (_, o) => ((Slider)o).SetValueWithoutNotify(((Slider)o).value > 0.5f ? 0.25f : 0.75f),
        ["GameObject.SetActive(Boolean)"] = (_, o) => ((GameObject)o).SetActive(!((GameObject)o).activeSelf),
        ["GameObject.AddComponent<T>()"] = (_, o) => ((GameObject)o).AddComponent<LayoutElement>(),
        ["GameObject.AddComponent(Type)"] = (_, o) => ((GameObject)o).AddComponent(typeof(Image)),
    };

    /// <summary><paramref name="t"/>, or when it is already the first (last) child, the sibling at the other end.</summary>
    private static Transform Sibling(Transform t, bool first)
    {
        // The transform must have a parent, and that parent at least two children, or the result
        // is already at the wanted end and the call changes nothing. In the fixture, "Row" is
        // child 0 of "Content", so asking for first gives "Spare" while asking for last gives
        // "Row" itself.
        var parent = t.parent!;
        bool there = first ? t.GetSiblingIndex() == 0 : t.GetSiblingIndex() == parent.childCount - 1;
        return there ? parent.GetChild(first ? parent.childCount - 1 : 0) : t;
    }

    /// <summary>
    /// Inherited methods are included, so a method of a base class is tried on every concrete type
    /// that has it. Property accessors carry the special name flag and drop out here; Settable
    /// covers their setters. The ordinal sort keeps the order of failures the same from run to run.
    /// </summary>
    private static IEnumerable<(Type Type, MethodInfo Method)> Methods(Type t) =>
        t.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => !m.IsSpecialName)
            .OrderBy(MethodKey, StringComparer.Ordinal)
            .Select(m => (t, m));

    /// <summary>
    /// Built from the declaring type, so an inherited method has one key whatever type it was found
    /// on, and an override gets the key of the class that overrides it. Parameter types appear by
    /// their reflection names: an out parameter ends in "&amp;", a generic list reads "List`1", and
    /// a generic method gets "&lt;T&gt;" whatever its own parameter is called. For example,
    /// TryGetComponent with an out T becomes "GameObject.TryGetComponent&lt;T&gt;(T&amp;)".
    /// Dictionary entries must be spelled exactly this way.
    /// </summary>
    private static string MethodKey(MethodInfo m) =>
        m.DeclaringType!.Name + "." + m.Name + (m.IsGenericMethodDefinition ? "<T>" : "")
        + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name)) + ")";

    /// <summary>
    /// Picked by reflection, so a new public component in the namespace of Graphic joins both
    /// sweeps without being registered here. Abstract classes cannot be put on an object, and their
    /// members are reached through the concrete classes that inherit them. The two transforms and
    /// Canvas are named outright, so they count whichever namespace they are in.
    /// </summary>
    private static IEnumerable<Type> Watched() =>
        typeof(Component).Assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract && typeof(Component).IsAssignableFrom(t)
                        && (t.Namespace == typeof(Graphic).Namespace || t == typeof(Transform) || t == typeof(RectTransform) || t == typeof(Canvas)))
            .OrderBy(t => t.Name, StringComparer.Ordinal);

    /// <summary>
    /// Yields what outside code can assign on an instance: properties with a public setter, without
    /// indexers since those need an argument, and then public fields that are not readonly.
    /// Inherited members come along, so a setting from a base class is tried once on each concrete
    /// type.
    /// </summary>
    private static IEnumerable<(Type Type, MemberInfo Member)> Settable(Type t)
    {
        // A property whose setter is private or protected is left out, because PropertyInfo
        // reports a SetMethod for those as well.
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.Name, StringComparer.Ordinal))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) yield return (t, p);
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal))
            if (!f.IsInitOnly) yield return (t, f);
    }

    /// <summary>
    /// Uses the declaring type, so one entry such as "Component.name" exempts that member on all
    /// the types that inherit it.
    /// </summary>
    private static string Key(MemberInfo m) => m.DeclaringType!.Name + "." + m.Name;

    /// <summary>
    /// Under a 200 x 100 masked view: "Content" holding "Row" (100 x 50) with the component under test, "Row" holding
    /// "Child" (200 x 300, an image) and a plain object, and a spare rectangle beside "Row" to point references at.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        private readonly TestAssets assets = new();
        public readonly SceneHost Host;
        /// <summary>
        /// Assigned inside the scene callback that the constructor passes to Ui.Host, hence the
        /// null-forgiving initialisers.
        /// </summary>
        public RectTransform Content = null!, Row = null!, Child = null!, Spare = null!;
        public Transform Plain = null!;
        public Component Target = null!;

        /// <summary>
        /// The type must be a transform type or a component that can be added to "Row". GameObject
        /// is neither, which is why the method sweep asks for a RectTransform fixture in its place.
        /// </summary>
        public Fixture(Type type)
        {
            Host = Ui.Host(assets, c =>
            {
                // The mask sits on "View", above "Content", so the whole tree from "Content" down
                // is the kind of subtree the passes may leave out. "Content" is the node the tests
                // ask the cache about.
                var view = Ui.Rect("View", c, Vector2.zero, new Vector2(200, 100));
                Ui.Add<RectMask2D>(view);
                Content = Ui.Rect("Content", view, Vector2.zero, new Vector2(200, 400));
                Row = Ui.Rect("Row", Content, Vector2.zero, new Vector2(100, 50));
                Child = Ui.Rect("Child", Row, Vector2.zero, new Vector2(200, 300));
                Ui.Add<Image>(Child);
                // Beside "Row" and not under it, so that pointing a reference at it, or moving
                // "Row" into it, is a real change that still happens inside "Content".
                Spare = Ui.Rect("Spare", Content, new Vector2(0, -100), new Vector2(50, 50));
                Plain = new GameObject("Plain").transform;
                Plain.SetParent(Row, false);
                // A transform cannot be added as a second component, so those two types use ones
                // already in the scene. "Plain" has no UI component and so keeps an ordinary
                // Transform. Any other type is added to "Row" through the overload that takes a
                // Type, since it is known only at run time.
                Target = type == typeof(Transform) ? Plain : type == typeof(RectTransform) ? Row : Row.gameObject.AddComponent(type);
                // Widgets bound to what they move, so that a setting that moves something has something to move.
                switch (Target)
                {
                    case ScrollRect s:
                        // "Child" is 200 x 300 inside a "Row" of 100 x 50, so the content is
                        // larger than its view both ways.
                        s.content = Child;
                        // Left unbound on purpose of the sweep: Other hands it out as the new
                        // value for a Scrollbar reference that is null.
                        Ui.Add<Scrollbar>(Spare);
                        break;
                    case Scrollbar b: b.handleRect = Spare; break;
                    case Slider sl:
                        sl.fillRect = Spare;
                        // A middle value leaves room on both sides: Other turns 0.5 into 0.25, and
                        // the SetValueWithoutNotify entry turns it into 0.75, so either way the
                        // fill has to move.
                        sl.value = 0.5f;
                        break;
                }
            });
            // The passes record "Content" while they walk it, so a frame must run before a test
            // asks whether it is unchanged.
            Host.Step();
        }

        /// <summary>A value of <paramref name="type"/> other than <paramref name="current"/>, or null when there is none to give.</summary>
        public object? Other(Type type, object? current)
        {
            // The value must really differ from the current one, since a setter may ignore an
            // equal value and the sweep would then blame it for not telling the cache. The
            // unboxing casts assume that a value type is never passed with a null current.
            if (type == typeof(bool)) return !(bool)current!;
            if (type == typeof(int)) return (int)current! + 1;
            // Stays inside 0 to 1 when it starts there, so a setter that clamps to that range
            // still sees a change: 0 gives 0.25, 0.5 gives 0.25 and 1 gives 0.75.
            if (type == typeof(float)) { float f = (float)current!; return f >= 0.5f ? f - 0.25f : f + 0.25f; }
            if (type == typeof(string)) return (string?)current + "x";
            if (type == typeof(Vector2)) return (Vector2)current! + new Vector2(0.25f, -0.25f);
            if (type == typeof(Vector3)) return (Vector3)current! + new Vector3(0.25f, -0.25f, 0.25f);
            if (type == typeof(Quaternion)) return Quaternion.Euler(0, 0, 10) * (Quaternion)current!;
            // Builds a new object and leaves the current one untouched, so the change reaches the
            // component through its setter. The four sides grow by different amounts, so both the
            // sums and the offsets between opposite sides change.
            if (type == typeof(RectOffset)) { var o = (RectOffset)current!; return new RectOffset(o.left + 1, o.right + 2, o.top + 3, o.bottom + 4); }
            if (type.IsEnum)
            {
                var values = Enum.GetValues(type);
                // Takes the next value and wraps from the last to the first. With three values,
                // index 2 gives (2 + 1) % 3 = 0.
                return values.GetValue((Array.IndexOf(values, current) + 1) % values.Length);
            }
            // A reference already on "Spare", such as the handle or fill bound in the constructor,
            // goes to "Child"; any other, null included, goes to "Spare".
            if (type == typeof(Transform) || type == typeof(RectTransform)) return ReferenceEquals(current, Spare) ? Child : Spare;
            // A null reference gets the bar placed on "Spare" for a ScrollRect. One that is
            // already set would give null, which the sweep reports as having no other value.
            if (type == typeof(Scrollbar)) return ReferenceEquals(current, null) ? Spare.gameObject.GetComponent<Scrollbar>() : null;
            return null;
        }

        public void Dispose()
        {
            // The host goes first because it was built on the assets and may still hold them while
            // it shuts down.
            Host.Dispose();
            assets.Dispose();
        }
    }

    [Fact]
    public void Every_public_setting_of_a_ui_component_or_transform_that_can_move_or_resize_ui_makes_its_subtree_stale()
    {
        // Pairs each member with the concrete type it was found on, because the fixture needs that
        // type and an inherited member is tested separately on each.
        var members = Watched().SelectMany(Settable).ToList();
        // These two known members guard against an empty sweep: if the reflection filters stopped
        // matching, the loop would check nothing and still pass.
        Assert.Contains(members, m => Key(m.Member) == "RectTransform.sizeDelta");
        Assert.Contains(members, m => Key(m.Member) == "GridLayoutGroup.cellSize");
        // Failures are gathered and reported together at the end, so one run names every setting
        // that does not tell the cache.
        var missed = new List<string>();
        foreach (var (type, member) in members)
        {
            if (MovesNothing.ContainsKey(Key(member))) continue;
            // A new scene for each member, because a change leaves the subtree stale and may move
            // references, which would hide the effect of the next one.
            using var f = new Fixture(type);
            // Without this check, a subtree that was never recorded would read as changed from the
            // start, and every setter would seem to work.
            Assert.True(ClippedSubtreeCache.Unchanged(f.Content), $"{type.Name}: the subtree is not recorded after a frame");
            // Gives properties and fields the same pair of delegates, so the rest of the loop need
            // not care which it has. Both act on the fixture's Target.
            var (valueType, get, set) = member switch
            {
                PropertyInfo p => (p.PropertyType, (Func<object?>)(() => p.GetValue(f.Target)), (Action<object?>)(v => p.SetValue(f.Target, v))),
                FieldInfo fi => (fi.FieldType, () => fi.GetValue(f.Target), v => fi.SetValue(f.Target, v)),
                _ => throw new InvalidOperationException(),
            };
            var other = f.Other(valueType, get());
            // A type that Other does not know counts as a failure and is not skipped. Whoever adds
            // a member of a new type must extend Other or list the member in MovesNothing with a
            // reason.
            if (other == null) { missed.Add($"{type.Name}.{member.Name}: no other value of {valueType.Name} here; give one, or list it with its reason"); continue; }
            set(other);
            // Asked directly after the assignment with no frame between, so the staleness has to
            // come from the setter itself and not from a later layout pass.
            if (ClippedSubtreeCache.Unchanged(f.Content)) missed.Add($"{type.Name}.{member.Name} changed and the subtree still reads as unchanged");
        }
        Assert.True(missed.Count == 0, string.Join("\n", missed));
        // A listed member that is gone or renamed leaves a reason standing for nothing.
        Assert.DoesNotContain(MovesNothing.Keys, k => !members.Any(m => Key(m.Member) == k));
    }

    [Fact]
    public void Every_public_method_of_a_ui_component_transform_or_game_object_that_can_move_or_resize_ui_makes_its_subtree_stale()
    {
        // GameObject is not a component, so Watched leaves it out and it is added here. Its
        // methods can switch objects off or add components, which changes the layout too.
        var methods = Watched().Append(typeof(GameObject)).SelectMany(Methods).ToList();
        Assert.Contains(methods, m => MethodKey(m.Method) == "Transform.SetParent(Transform,Boolean)");
        var missed = new List<string>();
        foreach (var (type, method) in methods)
        {
            string key = MethodKey(method);
            // The exemption is looked up before the call, so a key present in both dictionaries
            // would be skipped and its call not run.
            if (MethodsMoveNothing.ContainsKey(key)) continue;
            // A new public method fails here until someone decides which dictionary it belongs in.
            if (!MethodCalls.TryGetValue(key, out var call))
            {
                missed.Add($"{type.Name}: {key} is neither called here nor listed with the reason it moves nothing");
                continue;
            }
            // The fixture can only add components, so for a game object it is built around "Row"'s
            // RectTransform, and the call below gets the object that owns it.
            using var f = new Fixture(type == typeof(GameObject) ? typeof(RectTransform) : type);
            Assert.True(ClippedSubtreeCache.Unchanged(f.Content), $"{type.Name}: the subtree is not recorded after a frame");
            call(f, type == typeof(GameObject) ? f.Row.gameObject : f.Target);
            if (ClippedSubtreeCache.Unchanged(f.Content)) missed.Add($"{type.Name}: {key} was called and the subtree still reads as unchanged");
        }
        Assert.True(missed.Count == 0, string.Join("\n", missed));
        // Covers both dictionaries, so renaming a method or changing its parameter types fails
        // here until its key is updated.
        Assert.DoesNotContain(MethodsMoveNothing.Keys.Concat(MethodCalls.Keys), k => !methods.Any(m => MethodKey(m.Method) == k));
    }

    [Fact]
    public void A_list_shortened_with_SetSizeWithCurrentAnchors_under_a_mask_shows_the_row_it_brings_into_view()
    {
        // The writing screen sizes its list this way; the row at the list's foot must follow the new size at once.
        using var assets = new TestAssets();
        // Declared outside the callback because the test resizes and measures them after the scene
        // is built.
        RectTransform list = null!, foot = null!;
        using var host = Ui.Host(assets, c =>
        {
            var view = Ui.Rect("View", c, Vector2.zero, new Vector2(200, 100));
            Ui.Add<RectMask2D>(view);
            list = Ui.Rect("List", view, Vector2.zero, new Vector2(200, 400));
            // Pivot and anchors all lie on the top edge, so a change of height leaves the top
            // where it is and moves the bottom. At 400 high the foot is 300 below the bottom of
            // the 100 high view; at 100 high the two bottoms meet.
            list.pivot = new Vector2(0.5f, 1);
            list.anchorMin = list.anchorMax = new Vector2(0.5f, 1);
            list.anchoredPosition = Vector2.zero;
            foot = Ui.Rect("Foot", list, Vector2.zero, new Vector2(200, 20));
            // Pinned to the list's bottom edge, so the foot moves when the list's height changes
            // although nothing is set on the foot itself.
            foot.pivot = new Vector2(0.5f, 0);
            foot.anchorMin = foot.anchorMax = new Vector2(0.5f, 0);
            foot.anchoredPosition = Vector2.zero;
            Ui.Add<Image>(foot);
        });
        host.Step(2);
        // Shows that the mask leaves the foot out at first; otherwise finding it later would prove
        // nothing.
        Assert.DoesNotContain(Drawn(list), p => p.EndsWith("/Foot", StringComparison.Ordinal));

        list.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 100);
        // A single frame must be enough. If the resize did not make the subtree stale, the passes
        // would leave it out and the foot would stay missing from the draw list.
        host.Step();

        Assert.Contains(Drawn(list), p => p.EndsWith("/Foot", StringComparison.Ordinal));
        foot.WorldBounds2D(out var footBottom, out _);
        ((RectTransform)list.parent!).WorldBounds2D(out var viewBottom, out _);
        // Being drawn is not enough: the foot's bottom must also lie on the view's bottom, to
        // three decimals, which shows that its world position followed the resize.
        Assert.Equal(viewBottom.y, footBottom.y, 3);
    }

    /// <summary>
    /// Returns the hierarchy paths of everything the canvas above the given transform would draw,
    /// not just what lies below it. Callers therefore match on the end of a path, such as "/Foot".
    /// </summary>
    private static List<string> Drawn(RectTransform under)
    {
        var list = new List<Graphic>();
        under.gameObject.GetComponentInParent<Canvas>()!.GetDrawList(list);
        return list.Select(g => g.transform.GetPath()).ToList();
    }

    [Fact]
    public void A_subtree_moved_after_two_billion_stamps_still_reads_as_changed()
    {
        // A long list re-walked every frame adds a stamp for each row; a count in an int wraps after hours of that.
        using var f = new Fixture(typeof(RectTransform));
        // The counter is private and found by name, so renaming the field breaks this test at run
        // time and not at compile time.
        var stamp = typeof(ClippedSubtreeCache).GetField("stamp", BindingFlags.NonPublic | BindingFlags.Static)!;
        // Puts the counter at 2147483646, where two more increments would wrap an int. ChangeType
        // converts to the field's own type, so the line works for an int or a long, and a counter
        // already further on is not moved back.
        if (Convert.ToInt64(stamp.GetValue(null)) < int.MaxValue - 1) stamp.SetValue(null, Convert.ChangeType(int.MaxValue - 1L, stamp.FieldType));
        // Records "Content" by hand, so that its stamp is taken next to the limit and not in the
        // frame the fixture ran earlier.
        ClippedSubtreeCache.Seen(f.Content, ClippedSubtreeCache.Box.Empty);
        Assert.True(ClippedSubtreeCache.Unchanged(f.Content));
        // The stamp for this move falls around the int limit. A wrapped, negative stamp would look
        // older than the record, and the move would go unnoticed.
        f.Row.anchoredPosition += new Vector2(5, 0);
        Assert.False(ClippedSubtreeCache.Unchanged(f.Content));
    }
}
