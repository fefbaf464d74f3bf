using Lantern.Engine;
using Lantern.Engine.Testing;

namespace Lantern.App.Tests.Support;

/// <summary>A scene to lay pinyin out in, and the boxes a layout built, read back. Only for the "AppStatics" collection.</summary>
internal sealed class PinyinBoxes : IDisposable
{
    public SceneHost Host { get; }

    /// <summary>A parent object with a box collider of the given size (its height places some blocks).</summary>
    public GameObject Parent { get; }

    public PinyinBoxes(float parentWidth = 8, float parentHeight = 2, float parentScale = 1)
    {
        Host = new SceneHost(resetStatics: AppAssemblies.All);
        GameObject? parent = null;
        Host.StartWithCamera(_ =>
        {
            parent = new GameObject("parent");
            parent.transform.localScale = new Vector3(parentScale, parentScale, 1);
            parent.AddComponent<BoxCollider>().size = new Vector3(parentWidth, parentHeight, 1);
        });
        Parent = parent!;
    }

    /// <summary>The text block the last layout made under <paramref name="parent"/> (its last child).</summary>
    public static Transform Block(GameObject parent) => parent.transform.GetChild(parent.transform.childCount - 1);

    public Transform Block() => Block(Parent);

    /// <summary>The pinyin boxes of a block in order, each with its character box.</summary>
    public static List<(TextMesh Pinyin, TextMesh Hanzi)> Boxes(Transform block)
    {
        var list = new List<(TextMesh, TextMesh)>();
        for (int i = 0; i < block.childCount; i++)
        {
            var py = block.GetChild(i);
            Assert.Equal("PY" + i, py.gameObject.name);
            var hz = py.Find("HZ" + i);
            Assert.NotNull(hz);
            list.Add((py.GetComponent<TextMesh>()!, hz!.GetComponent<TextMesh>()!));
        }
        return list;
    }

    public List<(TextMesh Pinyin, TextMesh Hanzi)> Boxes() => Boxes(Block());

    /// <summary>The box width the layout reads: a collider fitted to the text, measured with the engine's metrics.</summary>
    public static float Measured(string text, float characterSize, int fontSize) =>
        TextMetrics.Measure(text, null, fontSize).width * characterSize * 0.1f;

    public static float Width(TextMesh box) => box.GetComponent<BoxCollider>()!.size.x;

    public static Vector3 At(TextMesh box) => box.transform.localPosition;

    /// <summary>Positions computed from float widths agree to a thousandth of a unit.</summary>
    public static void Near(Vector3 expected, Vector3 actual, string what = "position")
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 1e-3 && MathF.Abs(expected.y - actual.y) < 1e-3 && MathF.Abs(expected.z - actual.z) < 1e-3,
            $"{what}: {actual.x:0.####}, {actual.y:0.####}, {actual.z:0.####}; expected {expected.x:0.####}, {expected.y:0.####}, {expected.z:0.####}");
    }

    public void Dispose() => Host.Dispose();
}
