/*
 * Pins down how objects are found by path and tag, how transforms combine with their parents, and
 * how cloning and destruction behave. Tests get a scene from Hosts.WithCamera and fill it either
 * in the build callback, which has run by the time the call returns, or directly afterwards.
 * Destruction is tied to frames, so that test moves time on with host.Step and checks the state
 * before and after each step.
 */
namespace Lantern.Engine.Tests;

public class FindTests
{
    [Fact]
    public void Paths_with_chinese_blanks_and_signs_resolve_and_inactive_objects_only_under_a_known_parent()
    {
        using var host = Hosts.WithCamera(_ =>
        {
            var canvas = new GameObject("Canvas");
            var panel = new GameObject("VJ-面板 1");
            panel.transform.SetParent(canvas.transform);
            foreach (var n in new[] { "+", "-", "×标示", "按钮 A" })
                new GameObject(n).transform.SetParent(panel.transform);
            var hidden = new GameObject("隐藏");
            hidden.transform.SetParent(panel.transform);
            // The panel above stays active, so the misses below come from this one inactive link
            // in the path.
            hidden.SetActive(false);
            new GameObject("leaf").transform.SetParent(hidden.transform);
        });
        Assert.Equal("×标示", GameObject.Find("Canvas/VJ-面板 1/×标示")!.name);
        Assert.Equal("按钮 A", GameObject.Find("/Canvas/VJ-面板 1/按钮 A")!.name);
        // A path may start at an object that is not a root: the panel sits under Canvas.
        Assert.Equal("+", GameObject.Find("VJ-面板 1/+")!.name);
        Assert.NotNull(GameObject.Find("-"));
        // GameObject.Find passes over inactive objects and whatever lies beneath them, while
        // Transform.Find, a few lines down, walks through the same inactive object because it
        // starts from a known parent.
        Assert.Null(GameObject.Find("隐藏"));
        Assert.Null(GameObject.Find("Canvas/VJ-面板 1/隐藏/leaf"));
        var canvasT = GameObject.Find("Canvas")!.transform;
        Assert.Equal("leaf", canvasT.Find("VJ-面板 1/隐藏/leaf")!.gameObject.name);
        Assert.Null(canvasT.Find("VJ-面板 1/nothing"));
        // A failed lookup is recorded with the path asked for and the name of the calling source
        // file.
        Assert.Contains(Lookups.All, m => m.Path == "隐藏" && m.File == "ObjectTests.cs");
        // The miss came from canvasT.Find with a relative path, yet it is recorded with the
        // parent's own path in front.
        Assert.Contains(Lookups.All, m => m.Path == "Canvas/VJ-面板 1/nothing");
    }

    [Fact]
    public void Tags_find_active_objects_in_creation_order()
    {
        using var host = Hosts.WithCamera(_ =>
        {
            new GameObject("one") { tag = "lid" };
            new GameObject("two") { tag = "lid" }.SetActive(false);
            new GameObject("three") { tag = "lid" };
        });
        Assert.Equal("one", GameObject.FindWithTag("lid")!.name);
        Assert.Equal(["one", "three"], GameObject.FindGameObjectsWithTag("lid").Select(g => g.name).ToArray());
        Assert.Null(GameObject.FindWithTag("none"));
    }

    [Fact]
    public void Sibling_order_and_reparenting_keep_or_reset_world_placement()
    {
        using var host = Hosts.WithCamera();
        var p = new GameObject("p");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.localScale = new Vector3(2, 2, 1);
        var c = new GameObject("c");
        c.transform.position = new Vector3(4, 4, 0);
        // Keeping the world position means solving for the local one: (4 - 10) / 2 = -3 and (4 -
        // 0) / 2 = 2.
        c.transform.SetParent(p.transform, true);
        Assert.Equal(new Vector3(4, 4, 0), c.transform.position);
        Assert.Equal(new Vector3(-3, 2, 0), c.transform.localPosition);
        var d = new GameObject("d");
        d.transform.localPosition = new Vector3(1, 0, 0);
        // Here the local position is kept instead, so the object moves in the world: 10 + 1 * 2 =
        // 12.
        d.transform.SetParent(p.transform, false);
        Assert.Equal(new Vector3(12, 0, 0), d.transform.position);
        d.transform.SetSiblingIndex(0);
        Assert.Equal(["d", "c"], Enumerable.Range(0, p.transform.childCount).Select(i => p.transform.GetChild(i).name).ToArray());
        Assert.Equal(1, c.transform.GetSiblingIndex());
    }

    [Fact]
    public void Rotations_mirror_and_turn_and_motion_lands_exactly_on_its_target()
    {
        using var host = Hosts.WithCamera();
        var t = new GameObject("t").transform;
        // Half a turn about y negates x and leaves y alone, which is how a flat picture gets
        // mirrored.
        t.localRotation = Quaternion.Euler(0, 180, 0);
        var mirrored = t.TransformPoint(new Vector3(1, 1, 0));
        Assert.Equal(-1, mirrored.x, 5);
        Assert.Equal(1, mirrored.y, 5);
        t.localRotation = Quaternion.Euler(0, 0, 90);
        var turned = t.TransformPoint(new Vector3(1, 0, 0));
        Assert.Equal(0, turned.x, 5);
        Assert.Equal(1, turned.y, 5);
        Assert.Equal(90, t.localEulerAngles.z, 3);

        var target = new Vector3(2.66f * 0.7f, -1.1f, 0);
        var pos = Vector3.zero;
        int steps = 0;
        // The target is about 2.163 units away and a step is 0.1, so 21 full steps cover 2.1 and
        // the 22nd takes the short rest. The cap of 1000 ends the loop if the motion never
        // settles.
        while (pos != target && steps < 1000) { pos = Vector3.MoveTowards(pos, target, 5f * 0.02f); steps++; }
        Assert.True(pos.Equals(target));  // bit for bit, not only within a tolerance
        Assert.Equal(22, steps);
    }
}

public class InstantiateTests
{
    /// <summary>
    /// Has one field for each cloning case: a reference to a child, one to itself, a list, a plain
    /// value, and a private field that must not be carried over.
    /// </summary>
    private sealed class Holder : Script
    {
        public GameObject? child;
        public Holder? self;
        public List<GameObject> list = new();
        public int count = 3;
        private int _notCopied = 7;
        public int NotCopied => _notCopied;
        public void Spoil() => _notCopied = 0;
    }

    [Fact]
    public void A_clone_is_named_with_the_suffix_and_its_inner_references_point_at_the_copies()
    {
        using var host = Hosts.WithCamera();
        var root = new GameObject("ghost");
        var child = new GameObject("eye");
        child.transform.SetParent(root.transform);
        var outside = new GameObject("outside");
        var h = root.AddComponent<Holder>();
        h.child = child; h.self = h; h.list.Add(child); h.list.Add(outside); h.count = 5;
        // Sets the private field to 0, so the 7 found in the clone can come only from its
        // initializer and not from copying.
        h.Spoil();

        var copy = EngineObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal("ghost(Clone)", copy.name);
        Assert.Equal("eye", copy.transform.GetChild(0).name);
        Assert.Same(copy.transform.GetChild(0).gameObject, ch.child);
        Assert.Same(ch, ch.self);
        Assert.Same(copy.transform.GetChild(0).gameObject, ch.list[0]);
        // An object outside the cloned tree has no copy, so the reference still points at the
        // original, although the list holding it is a new one.
        Assert.Same(outside, ch.list[1]);
        Assert.NotSame(h.list, ch.list);
        Assert.Equal(5, ch.count);
        Assert.Equal(7, ch.NotCopied);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_then_the_object_equals_null()
    {
        using var host = Hosts.WithCamera();
        var go = new GameObject("gone");
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        host.Step();
        EngineObject.Destroy(go);
        // Until the frame ends the object still compares as not null, but Find has already stopped
        // returning it.
        Assert.False(go == null);
        Assert.Null(GameObject.Find("gone"));
        host.Step();
        Assert.True(go == null);
        Assert.True(child == null);
        Assert.DoesNotContain(Scene.Current!.GetRootGameObjects(), r => r.name == "gone");
        EngineObject.Destroy(go); // a second destroy is harmless
        var timed = new GameObject("timed");
        EngineObject.Destroy(timed, 1f);
        // At 20 ms a step, 49 steps make 0.98 s, just short of the delay; the next one reaches 1
        // s.
        host.Step(49);
        Assert.False(timed == null);
        host.Step();
        Assert.True(timed == null);
    }
}
