/*
 * Measures one headless frame under a steady load of animators and particle emitters. Setup writes
 * a clip and a controller into a temporary assets folder, registers a scene built from them, loads
 * it and steps it until the emitters are full. It then checks the load and throws if it falls
 * short, so a broken scene cannot pass for a fast one. HeadlessStep goes on stepping that same
 * scene, and Cleanup shuts the host down before deleting the folder.
 */
using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Engine.Headless;

namespace Lantern.Engine.Bench;

/// <summary>
/// One headless frame of a scene with 100 animators, each playing a looping clip of 4 curves (position, scale,
/// rotation, colour), and 20 emitters kept at 50 live particles each (50 per second, 1 s lifetime).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class WidgetsAnimationBench
{
    private string _dir = "";
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The new GUID gives each setup a folder of its own, which Cleanup can delete whole.
        _dir = Path.Combine(Path.GetTempPath(), "lantern-bench-" + Guid.NewGuid().ToString("N"));
        var res = Path.Combine(_dir, "resources", "Animation");
        Directory.CreateDirectory(res);
        File.WriteAllText(Path.Combine(res, "walk.anim"), """
            {"length": 1, "loop": true, "curves": [
              {"property": "position", "keys": [{"time": 0, "value": [0, 0, 0]}, {"time": 0.5, "value": [1, 0.5, 0]}, {"time": 1, "value": [0, 0, 0]}]},
              {"property": "scale", "keys": [{"time": 0, "value": [1, 1, 1]}, {"time": 0.5, "value": [1.2, 0.8, 1]}, {"time": 1, "value": [1, 1, 1]}]},
              {"property": "rotation", "keys": [{"time": 0, "value": [0, 0, 0]}, {"time": 1, "value": [0, 0, 360]}]},
              {"property": "color", "keys": [{"time": 0, "value": "#FFFFFFFF"}, {"time": 1, "value": "#FF000080"}]}
            ]}
            """);
        // The clip is named by its path under resources without the extension, so this text, the
        // walk.anim file name and the Resources.Load call below must change together.
        File.WriteAllText(Path.Combine(res, "walk.controller"), """{"states": [{"name": "walk", "clip": "Animation/walk"}]}""");
        var scenes = AssetsFolder.Use(_dir);
        scenes.Add("bench", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().orthographicSize = 3.6f;
            // Loaded once and assigned to all 100 animators.
            var controller = Resources.Load<RuntimeAnimatorController>("Animation/walk");
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("Walker" + i);
                go.AddComponent<SpriteRenderer>();
                go.AddComponent<Animator>().runtimeAnimatorController = controller;
            }
            for (int i = 0; i < 20; i++)
            {
                var ps = new GameObject("Sparks" + i).AddComponent<ParticleSystem>();
                // 50 births a second times a 1 s lifetime gives 50 live particles, which is also
                // the cap, so a change to one of these three values calls for a look at the others
                // and at the check below.
                ps.emissionRate = 50;
                ps.startLifetime = 1;
                ps.maxParticles = 50;
                ps.startSpeed = 1;
                ps.spread = 360;
                ps.gravityModifier = 0.2f;
                ps.endSize = 0;
            }
        });
        Debug.ToConsole = false;
        _host = new HeadlessHost(scenes);
        _host.Runtime.LoadSceneNow("bench");
        _host.Step(100); // two seconds: every emitter at its steady 50 particles
        var emitters = EngineObject.FindObjectsOfType<ParticleSystem>();
        var animators = EngineObject.FindObjectsOfType<Animator>();
        // 48 rather than 50 leaves room for particles that have died and are not yet replaced in
        // the frame looked at.
        if (emitters.Length != 20 || emitters.Any(e => e.particleCount < 48) || animators.Length != 100)
            throw new InvalidOperationException("the benchmark scene is not at its steady load");
    }

    [Benchmark]
    public void HeadlessStep() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Runtime.Shutdown();
        // A folder that cannot be removed because of an IOException is left behind rather than
        // failing a finished benchmark.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
