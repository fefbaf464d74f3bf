/*
 * Measures the headless engine at three points: a whole frame of a large scene, single physics and
 * path queries, and the loading of a layout file. Each benchmark class builds its host and content
 * once in its GlobalSetup and keeps them in fields, so the timed method holds little beyond one
 * engine call. BenchScenes supplies the object trees for FrameBenchmarks and the layout text for
 * LayoutBenchmarks, while QueryBenchmarks builds a scene shaped for its two queries.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Engine.Headless;

namespace Lantern.Engine.Bench;

/// <summary>A script with a per-frame step and a repeating one-second timer, like the app's controllers.</summary>
public sealed class BenchTicker : Script
{
    public int ticks, frames;
    /// <summary>
    /// Read once in Start, so it has to be set right after AddComponent, as Populate does.
    /// </summary>
    public bool repeat;
    protected internal override void Start() { if (repeat) InvokeRepeating(nameof(Tick), 1f, 1f); }
    protected internal override void Update() => frames++;
    /// <summary>
    /// Reached by name through InvokeRepeating, first after one second and then once a second.
    /// </summary>
    private void Tick() => ticks++;
}

internal static class BenchScenes
{
    /// <summary>2,000 objects in four-level trees, 300 of them with box colliders, 100 with a running timer.</summary>
    public static void Populate(Scene s)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        int made = 0, colliders = 0, timers = 0;
        // A full tree has 26 objects: a root, five children and four grandchildren under each. 76
        // full trees make 1,976, and a 77th is cut off at 24 to land on exactly 2,000, which is
        // why every loop tests the count. The camera is not counted.
        for (int root = 0; made < 2000; root++)
        {
            var r = new GameObject("root" + root);
            made++;
            for (int a = 0; a < 5 && made < 2000; a++)
            {
                var ga = new GameObject("a" + a); ga.transform.SetParent(r.transform, false); made++;
                for (int b = 0; b < 4 && made < 2000; b++)
                {
                    var gb = new GameObject("b" + b); gb.transform.SetParent(ga.transform, false); made++;
                    gb.transform.localPosition = new Vector3(root % 10 - 5, b - 2, a);
                    // Only grandchildren carry components, 20 to a tree, so the colliders fill the
                    // first 15 trees and the timers the first 5; each object with a timer also has
                    // a collider.
                    if (colliders < 300) { gb.AddComponent<BoxCollider>(); colliders++; }
                    if (timers < 100) { gb.AddComponent<BenchTicker>().repeat = true; timers++; }
                }
            }
        }
    }

    /// <summary>
    /// Builds the layout as JSON text. Positions come from two remainders, so object 18 sits at (1,
    /// 7, 0), and a position first repeats after 17 x 11 = 187 objects.
    /// </summary>
    public static string Layout(int objects)
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < objects; i++)
        {
            if (i > 0) sb.Append(",\n");
            sb.Append("{ \"name\": \"obj ").Append(i).Append("\", \"position\": [").Append(i % 17).Append(", ").Append(i % 11).Append(", 0], ")
              .Append("\"components\": [ { \"type\": \"BoxCollider\", \"size\": [1, 1, 0.2] }, { \"type\": \"TextMesh\", \"text\": \"第").Append(i).Append("课\", \"fontSize\": 40 } ] }");
        }
        return sb.Append("\n] }").ToString();
    }
}

[MemoryDiagnoser, MedianColumn]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.LoadScene("bench", BenchScenes.Populate);
        // Runs the scene in before measuring, so the one-time Start calls do not fall into the
        // timed frames.
        _host.Step(100);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Runtime.Shutdown();

    /// <summary>One headless frame of the 2,000-object scene.</summary>
    [Benchmark]
    public void FrameStep() => _host.Step();
}

[MemoryDiagnoser, MedianColumn]
public class QueryBenchmarks
{
    private HeadlessHost _host = null!;
    private Ray _ray;
    private Transform _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.LoadScene("rays", _ =>
        {
            for (int i = 0; i < 500; i++)
            {
                var go = new GameObject("c" + i);
                // A grid of 25 columns (x -12 to 12) and 20 rows (y -10 to 9) with one collider
                // per cell, at depths 0 to 6.
                go.transform.position = new Vector3(i % 25 - 12, i / 25 - 10, i % 7);
                go.AddComponent<BoxCollider>();
            }
            var a = new GameObject("Canvas");
            var parent = a.transform;
            foreach (var n in new[] { "VJ-面板", "列表 1", "按钮+3" })
            {
                // Eight siblings are added ahead of the wanted child at each of these three
                // levels, so the path search has other names to pass over.
                for (int k = 0; k < 8; k++) new GameObject("other" + k).transform.SetParent(parent, false);
                var next = new GameObject(n);
                next.transform.SetParent(parent, false);
                parent = next.transform;
            }
            new GameObject("×标示").transform.SetParent(parent, false);
            _root = a.transform;
        });
        _host.Step();
        // Runs along z slightly off the centre of c262, which lies at (0, 0, 3): 262 % 25 - 12 =
        // 0, 262 / 25 - 10 = 0, 262 % 7 = 3.
        _ray = new Ray(new Vector3(0.3f, 0.2f, -10), Vector3.forward);
    }

    /// <summary>The nearest hit among 500 colliders.</summary>
    [Benchmark]
    public bool RaycastNearest() => Physics.Raycast(_ray, out _, 1000f);

    /// <summary>A four-level path under a known object.</summary>
    [Benchmark]
    public Transform? FindFourLevels() => _root.Find("VJ-面板/列表 1/按钮+3/×标示");
}

[MemoryDiagnoser, MedianColumn]
public class LayoutBenchmarks
{
    private string _path = null!;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A fixed name, so a later run overwrites the file instead of adding another. Load1000
        // reads it again on each call, which puts file reading and parsing into the figure.
        _path = Path.Combine(Path.GetTempPath(), "lantern-bench-1000.scene");
        File.WriteAllText(_path, BenchScenes.Layout(1000));
        _host = new HeadlessHost();
    }

    /// <summary>Reading a 1,000-object layout into a fresh scene (objects built, fields set, tree woken).</summary>
    [Benchmark]
    public void Load1000() => _host.Runtime.LoadScene("layout", s => LayoutReader.ReadScene(_path, s));
}
