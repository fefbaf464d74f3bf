/*
 * Checks that a JSON layout becomes live objects with their fields, references and prefabs filled
 * in, and that a broken layout is rejected with a message naming the problem. Assets registers
 * this assembly's component types and writes the picture, the prefab and the scene, so it must run
 * before a host opens the folder. Starting the scene then makes Panel record, in its Awake, what
 * it could already see. The broken layouts go straight to LayoutReader.Check and are not started.
 */
#pragma warning disable CS0649 // fields set by the layout reader
using Lantern.Engine.Testing;

namespace Lantern.Engine.Tests;

public class LayoutTests
{
    internal sealed class Panel : Script
    {
        public GameObject? goWaitting;
        public Transform? target;
        public SpriteRenderer? shown;
        public List<GameObject> alButtons = new();
        public Color tint;
        public Vector3 v3Start;
        public string strTitle = "";
        public int nCase;
        public TextAnchor anchor;
        /// <summary>
        /// Private, so the layout reaches it through SerializeField; Speed lets the test read it.
        /// </summary>
        [SerializeField] private float fSpeed;
        public float Speed => fSpeed;
        /// <summary>
        /// Static because Awake runs during the load, before the test can get hold of the panel. It
        /// outlives a test, so the test clears it first.
        /// </summary>
        public static List<string> awakeSaw = new();

        /// <summary>
        /// Records its own reference, a sibling found by path and the main camera. Had any been
        /// missing at this point, its name would be absent from the entry.
        /// </summary>
        protected internal override void Awake() => awakeSaw.Add(goWaitting != null ? goWaitting.name + "/" + GameObject.Find("Canvas/后面")?.name + "/" + Camera.main?.name : "null");
    }

    /// <summary>
    /// Canvas refers to its own children and to Main Camera, which come later in the text, so
    /// references can be resolved only once the objects exist.
    /// </summary>
    private const string Scene = """
    {
      "executionOrder": { "Panel": -5 },
      "objects": [
        { "name": "Canvas", "layer": "UI", "components": [
            { "type": "Lantern.Engine.Tests.LayoutTests+Panel", "goWaitting": { "ref": "Canvas/Waitting" }, "target": { "ref": "Canvas/后面" },
              "shown": { "ref": "Canvas/Waitting" }, "alButtons": [ { "ref": "Canvas/后面" }, { "ref": "Main Camera" } ],
              "tint": "#FF800080", "v3Start": [1, 2, 3], "strTitle": "你好", "nCase": 4, "anchor": "MiddleCenter", "fSpeed": 2.5 } ],
          "children": [
            { "name": "Waitting", "active": false, "position": [1, 2, 0], "rotation": [0, 0, 90], "scale": [2, 2, 1],
              "components": [ { "type": "SpriteRenderer", "sprite": "Sheet/dot", "color": [1, 0, 0, 0.5] }, { "type": "BoxCollider" } ] },
            { "name": "后面", "prefab": "Prefabs/Button", "position": [0, -1, 0] }
          ] },
        { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
          "components": [ { "type": "Camera", "orthographicSize": 3.6 } ] }
      ]
    }
    """;

    private static Fixtures.TempDir Assets()
    {
        // Without this the reader would not know Panel, which the layouts name by its full nested
        // type name.
        ComponentTypes.Register(typeof(LayoutTests).Assembly);
        var dir = new Fixtures.TempDir();
        dir.Write("resources/Sheet/dot.png", Fixtures.Png(50, 100));
        dir.Write("resources/Prefabs/Button.prefab", """
            { "name": "Button", "tag": "btn", "components": [ { "type": "BoxCollider", "size": [2, 1, 0.2] } ],
              "children": [ { "name": "Label", "components": [ { "type": "TextMesh", "text": "开始", "fontSize": 40 } ] } ] }
            """);
        dir.Write("scenes/Demo.scene", Scene);
        return dir;
    }

    [Fact]
    public void A_layout_builds_objects_fields_references_and_prefabs_before_any_awake()
    {
        Panel.awakeSaw.Clear();
        using var dir = Assets();
        using var host = new SceneHost(dir.Path);
        host.Start("Demo");
        var panel = host.Object("Canvas").GetComponent<Panel>()!;
        var waiting = host.Object("Canvas/Waitting");
        // A single entry with all three names: Awake ran once, after the whole scene was built,
        // including the camera listed last.
        Assert.Equal(["Waitting/后面/Main Camera"], Panel.awakeSaw);
        Assert.Same(waiting, panel.goWaitting);
        // The reference names an object, but the field's type is a component, so the field
        // receives that object's SpriteRenderer.
        Assert.Same(waiting.GetComponent<SpriteRenderer>(), panel.shown);
        Assert.Equal(["后面", "Main Camera"], panel.alButtons.Select(b => b.name).ToArray());
        // Eight hex digits are red, green, blue, alpha; each 80 is 128 / 255.
        Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), panel.tint);
        Assert.Equal(("你好", 4, TextAnchor.MiddleCenter, 2.5f), (panel.strTitle, panel.nCase, panel.anchor, panel.Speed));
        Assert.Equal(LayerMask.NameToLayer("UI"), panel.gameObject.layer);
        Assert.False(waiting.activeSelf);
        Assert.Equal(new Vector3(2, 2, 1), waiting.transform.localScale);
        var box = waiting.GetComponent<BoxCollider>()!;
        // The layout gives no size, so the box takes the sprite's: 50 x 100 pixels at 100 per unit
        // are 0.5 x 1, with a depth of 0.2. The object's scale of 2 is not included.
        Assert.Equal(new Vector3(0.5f, 1f, 0.2f), box.size);
        var button = host.Object("Canvas/后面");
        // The instance is found under the layout's name, 后面, and keeps the prefab's tag and
        // children.
        Assert.Equal(("btn", "开始"), (button.tag, button.transform.Find("Label")!.GetComponent<TextMesh>()!.text));
        Assert.Equal(new Vector3(0, -1, 0), button.transform.localPosition);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "NoSuchThing" } ] } ] }""", "unknown component type \"NoSuchThing\"")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "SpriteRenderer", "sprite": "missing/pic" } ] } ] }""", "resource \"missing/pic\"")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "SpriteRenderer", "colour": [1,1,1] } ] } ] }""", "no field \"colour\"")]
    [InlineData("""{ "objects": [ { "name": "a", "postion": [0,0,0] } ] }""", "unknown key \"postion\"")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Lantern.Engine.Tests.LayoutTests+Panel", "target": { "ref": "b" } } ] } ] }""", "reference \"b\" not found")]
    public void Check_names_the_first_problem_of_a_broken_layout(string json, string expected)
    {
        // The folder also holds the valid files and the type registration, so the fault in json is
        // the one left to report.
        using var dir = Assets();
        string path = dir.Write("scenes/Broken.scene", json);
        using var host = new SceneHost(dir.Path);
        var ex = Assert.Throws<InvalidDataException>(() => LayoutReader.Check(path));
        Assert.Contains(expected, ex.Message);
    }
}
