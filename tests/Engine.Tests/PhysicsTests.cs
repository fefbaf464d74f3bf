/*
 * Checks ray casts, trigger contacts and mouse callbacks against boxes built with Hosts.Box, which
 * are 0.2 units deep. Rays come from Through, which starts them at z = -10 and points them towards
 * larger z, so a box with a smaller z is hit first. The ray tests query straight after the scene
 * is built, while the trigger and pointer tests need host.Step or the host's pointer calls to make
 * the callbacks run. Small scripts collect those callbacks in lists, which are compared in full
 * and in order.
 */
namespace Lantern.Engine.Tests;

public class PhysicsTests
{
    private static Ray Through(float x, float y) => new(new Vector3(x, y, -10), Vector3.forward);

    [Fact]
    public void Nearest_hit_is_the_smaller_z_and_all_hits_include_everything_along_the_ray()
    {
        using var host = Hosts.WithCamera(_ =>
        {
            Hosts.Box("back", new Vector3(0, 0, 5));
            Hosts.Box("front", new Vector3(0, 0, -1));
            // Made a trigger to show that ray casts report triggers as well as solid colliders.
            Hosts.Box("middle", new Vector3(0, 0, 0)).GetComponent<BoxCollider>()!.isTrigger = true;
            Hosts.Box("aside", new Vector3(3, 0, 0));
        });
        Assert.True(Physics.Raycast(Through(0, 0), out var hit));
        Assert.Equal("front", hit.gameObject.name);
        // The box centre is at z = -1 and its near face at -1.1, so the distance from z = -10 is
        // 8.9.
        Assert.Equal(8.9f, hit.distance, 3);
        // Sorted by name, so the test does not depend on the order in which RaycastAll returns its
        // hits.
        var names = Physics.RaycastAll(Through(0, 0)).Select(h => h.gameObject.name).Order().ToArray();
        Assert.Equal(["back", "front", "middle"], names);
    }

    [Theory]
    [InlineData(30.5f, 30f, false)]   // box face at 30.4 units: beyond the limit
    [InlineData(29.5f, 30f, true)]
    [InlineData(30.5f, float.PositiveInfinity, true)]
    public void Max_distance_limits_hits(float z, float max, bool hits)
    {
        // The parameter z is the distance from the ray's start to the box centre, hence the - 10.
        // For 30.5 the centre lies at z = 20.5 and the near face is 30.4 units away.
        using var host = Hosts.WithCamera(_ => Hosts.Box("b", new Vector3(0, 0, z - 10)));
        Assert.Equal(hits, Physics.RaycastAll(Through(0, 0), max).Length == 1);
        Assert.Equal(hits, Physics.Raycast(Through(0, 0), out _, max));
    }

    [Fact]
    public void Layer_masks_disabled_colliders_and_inactive_objects_are_left_out()
    {
        using var host = Hosts.WithCamera();
        // The name must be defined before NameToLayer and GetMask look it up.
        LayerMask.Define(8, "XieZi");
        Hosts.Box("onLayer", new Vector3(0, 0, 2)).layer = LayerMask.NameToLayer("XieZi");
        Hosts.Box("disabled", new Vector3(0, 0, 1)).GetComponent<BoxCollider>()!.enabled = false;
        Hosts.Box("inactive", new Vector3(0, 0, 0)).SetActive(false);
        Hosts.Box("plain", new Vector3(0, 0, 3));
        Assert.True(Physics.Raycast(Through(0, 0), out var hit, 100, LayerMask.GetMask("XieZi")));
        Assert.Equal("onLayer", hit.gameObject.name);
        // Without a mask the disabled box at z = 1 and the inactive one at z = 0 would be nearer,
        // so hitting the one at z = 2 proves both are skipped.
        Assert.True(Physics.Raycast(Through(0, 0), out hit));
        Assert.Equal("onLayer", hit.gameObject.name);
        Assert.Equal(["onLayer", "plain"], Physics.RaycastAll(Through(0, 0)).Select(h => h.gameObject.name).Order().ToArray());
        Assert.False(Physics.Raycast(Through(0, 0), out _, 100, LayerMask.GetMask("UI")));
    }

    [Fact]
    public void Colliders_follow_parent_scale_rotation_and_fit_the_sprite_they_were_added_to()
    {
        using var host = Hosts.WithCamera(_ =>
        {
            var root = new GameObject("root");
            root.transform.localScale = new Vector3(2, 2, 1);
            root.transform.position = new Vector3(-3, 0, 0);
            // A unit box under a root scaled by 2: it covers x from -3.5·... to the sides of (-4, -2).
            Hosts.Box("scaled", new Vector3(0, 0, 0), root.transform);
            var turned = Hosts.Box("turned", new Vector3(3, 0, 0), null, 1f);
            // 3 wide and 0.2 high becomes 0.2 wide and 3 high after the quarter turn, so it
            // reaches y = 1.5 but only x = 3.1.
            turned.transform.localScale = new Vector3(3, 0.2f, 1);
            turned.transform.localRotation = Quaternion.Euler(0, 0, 90); // now tall and thin
            var pic = new GameObject("pic");
            pic.transform.position = new Vector3(0, 2, 0);
            // 200 x 100 pixels make 2 x 1 units, so the box spans x from -1 to 1 and y from 1.5 to
            // 2.5. The sprite is set before the collider is added, because the collider takes its
            // size from it.
            pic.AddComponent<SpriteRenderer>().sprite = Sprite.Create(new Texture2D("p", 200, 100));
            pic.AddComponent<BoxCollider>();
        });
        Assert.True(Physics.Raycast(Through(-3.9f, 0.9f), out var h) && h.gameObject.name == "scaled");
        Assert.False(Physics.Raycast(Through(-4.1f, 0), out _));
        Assert.True(Physics.Raycast(Through(3f, 1.4f), out h) && h.gameObject.name == "turned");
        Assert.False(Physics.Raycast(Through(3.5f, 0f), out _));
        Assert.True(Physics.Raycast(Through(0.95f, 2.45f), out h) && h.gameObject.name == "pic");
        Assert.False(Physics.Raycast(Through(1.05f, 2f), out _));
    }

    private sealed class Catcher : Script
    {
        public readonly List<string> entered = new();
        /// <summary>
        /// Enters are filtered by tag and stamped with the frame; exits are recorded for any
        /// collider, without a frame.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) { if (other.CompareTag("Finish")) entered.Add(other.name + "@" + Time.frameCount); }
        protected internal override void OnTriggerExit(Collider other) => entered.Add("exit " + other.name);
    }

    [Fact]
    public void Trigger_enter_fires_once_per_contact_in_the_physics_step()
    {
        Catcher c = null!;
        GameObject goal = null!;
        using var host = Hosts.WithCamera(_ =>
        {
            var mover = Hosts.Box("mover", new Vector3(-3, 0, 0));
            c = mover.AddComponent<Catcher>();
            goal = Hosts.Box("goal", new Vector3(0, 0, 0));
            goal.tag = "Finish";
            goal.GetComponent<BoxCollider>()!.isTrigger = true;
        });
        host.Step();
        // The mover now covers x from -1 to 0 and the goal -0.5 to 0.5, so they overlap through
        // frames 2, 3 and 4, yet one enter is expected, in frame 2.
        c.transform.position = new Vector3(-0.5f, 0, 0);
        host.Step(3);
        c.transform.position = new Vector3(-3, 0, 0);
        host.Step();
        Assert.Equal(["goal@2", "exit goal"], c.entered);
    }
}

public class PointerTests
{
    private sealed class Clicky : Script
    {
        public readonly List<string> seen = new();
        protected internal override void OnMouseDown() => seen.Add("down");
        protected internal override void OnMouseUp() => seen.Add("up");
        protected internal override void OnMouseUpAsButton() => seen.Add("click");
    }

    [Fact]
    public void Up_goes_to_the_object_the_press_began_on_even_when_released_elsewhere()
    {
        Clicky a = null!, b = null!;
        using var host = Hosts.WithCamera(_ =>
        {
            a = Hosts.Box("a", new Vector3(-2, 0, 0)).AddComponent<Clicky>();
            b = Hosts.Box("b", new Vector3(2, 0, 0)).AddComponent<Clicky>();
        });
        host.Step();
        // A full tap gives down, up and click. The press dragged to b then adds down and up to a,
        // but no click, since it ended over another object.
        host.Tap("a");
        host.Press("a");
        host.DragTo("b");
        host.Release();
        Assert.Equal(["down", "up", "click", "down", "up"], a.seen);
        Assert.Empty(b.seen);
    }
}
