/*
 * Runs particle systems, line renderers and sprite sheets in a small test host and checks the
 * state they show to scripts. Each test creates its TestAssets with any files it needs and then
 * opens a host on them. Particle and line tests build their objects inside the scene callback and
 * keep the component in a local for the checks. A step is one 20 ms frame, so ages are given as
 * frame counts. The using declarations dispose the host before the assets it was opened on.
 */
namespace Lantern.Engine.Tests.Animation;

public class ParticleTests
{
    /// <summary>
    /// Runs set right after AddComponent, within the scene callback, so the settings are in place
    /// before the first step simulates the system.
    /// </summary>
    private static ParticleSystem Emitter(GameObject go, Action<ParticleSystem> set)
    {
        var ps = go.AddComponent<ParticleSystem>();
        set(ps);
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_and_stop_lets_the_live_particles_finish()
    {
        using var a = new TestAssets();
        ParticleSystem ps = null!;
        using var host = a.Host(_ => ps = Emitter(new GameObject("Puff"), p =>
        {
            // With the rate at 0 the burst is the only source, which makes the count exactly 20.
            p.emissionRate = 0; p.bursts = [new ParticleBurst(0, 20)]; p.startLifetime = 0.5f; p.duration = 1; p.loop = false;
        }));
        host.Step();
        Assert.Equal(20, ps.particleCount);
        host.Step(23);                      // 0.48 s
        Assert.Equal(20, ps.particleCount);
        // Goes from 0.48 s to 0.52 s, across the 0.5 s lifetime, so the check does not hang on
        // what happens at exactly 0.50 s.
        host.Step(2);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);          // the cycle still runs
        // 56 frames make 1.12 s, past the 1 s duration. With loop off and no particle left alive,
        // the system is no longer playing.
        host.Step(30);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void A_rate_keeps_a_steady_count_and_stop_ends_emission()
    {
        using var a = new TestAssets();
        ParticleSystem ps = null!;
        // 50 births a second times a 1 s life settles at 50 particles, which is also the cap.
        using var host = a.Host(_ => ps = Emitter(new GameObject("Sparks"), p => { p.emissionRate = 50; p.startLifetime = 1; p.maxParticles = 50; }));
        // Twice the lifetime, so births and deaths already balance; the range below leaves room
        // for a particle or two between one death and the next birth.
        host.StepSeconds(2);
        Assert.InRange(ps.particleCount, 48, 50);
        ps.Stop();
        Assert.False(ps.isEmitting);
        // 1.02 s is 51 frames, one more than the 1 s lifetime, so even the particle born last
        // before Stop has expired.
        host.StepSeconds(1.02);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 5f)]   // the cloud moves with its object
    [InlineData(ParticleSimulationSpace.World, 0f)]   // the particles stay where they were born
    public void Particles_follow_their_object_in_local_space_only(ParticleSimulationSpace space, float expectedX)
    {
        using var a = new TestAssets();
        ParticleSystem ps = null!;
        using var host = a.Host(_ => ps = Emitter(new GameObject("Finger"), p =>
        {
            p.emissionRate = 0; p.bursts = [new ParticleBurst(0, 3)]; p.startSpeed = 0; p.startLifetime = 5; p.simulationSpace = space;
        }));
        // The burst has to be born before the object moves. Born after the move, the particles
        // would start at x = 5 in both spaces and the two cases would look alike.
        host.Step();
        ps.transform.position = new Vector3(5, 0, 0);
        host.Step();
        // The expected 5 for local space shows that particles gives world positions: the particle
        // never moved relative to its object.
        foreach (var p in ps.particles) Assert.Equal(expectedX, p.position.x, 4);
    }

    [Fact]
    public void Start_speed_direction_gravity_size_and_colour_shape_each_particle()
    {
        using var a = new TestAssets();
        ParticleSystem ps = null!;
        using var host = a.Host(_ => ps = Emitter(new GameObject("Firework"), p =>
        {
            p.emissionRate = 0; p.bursts = [new ParticleBurst(0, 1)]; p.startLifetime = 1; p.startSpeed = 2; p.direction = Vector3.right;
            p.gravityModifier = 1; p.startSize = 0.2f; p.endSize = 0; p.startColor = Color.white; p.endColor = new Color(1, 1, 1, 0);
        }));
        host.Step(26);                      // first step spawns and moves; 26 steps = 0.52 s of age
        var q = ps.particles[0];
        // Speed times age: 2 × 0.52 = 1.04 along the direction. The fall below is checked only
        // with a loose bound, so it does not depend on how gravity is integrated.
        Assert.Equal(2 * 0.52f, q.position.x, 2);
        Assert.True(q.position.y < -0.5f);  // falling
        // Size and alpha change linearly over the lifetime: at 0.52 of 1 s, size is 0.2 × 0.48 =
        // 0.096 and alpha is 0.48.
        Assert.Equal(0.2f * (1 - 0.52f), q.size, 3);
        Assert.Equal(1 - 0.52f, q.color.a, 3);
    }
}

public class LineRendererTests
{
    [Fact]
    public void A_line_keeps_its_points_widths_and_material_by_name()
    {
        using var a = new TestAssets().Text("lianxian.mat", """{"color": "#FF8000"}""");
        LineRenderer line = null!;
        using var host = a.Host(_ =>
        {
            var go = new GameObject("VJ-TrueMailimage0");
            go.transform.position = new Vector3(1, 2, 0);
            line = go.AddComponent<LineRenderer>();
            line.startWidth = line.endWidth = 0.15f;
            line.material = Resources.Load<Material>("lianxian");
        });
        line.SetPosition(0, new Vector3(1, 2, 0));
        line.SetPosition(1, new Vector3(4, -1, 0));
        line.SetPosition(2, Vector3.one);   // outside the two points: logged, ignored
        host.Step();
        // The test never sets positionCount before this, so 2 is what a new line starts with, and
        // the refused third point did not raise it.
        Assert.Equal(2, line.positionCount);
        Assert.Equal(new Vector3(4, -1, 0), line.GetWorldPosition(1));
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), line.material!.color);
        Assert.Contains(host.Log, l => l.Contains("point 2 outside"));
        // The same stored point now counts from the object at (1, 2, 0): (1 + 4, 2 - 1, 0) = (5,
        // 1, 0).
        line.useWorldSpace = false;
        Assert.Equal(new Vector3(5, 1, 0), line.GetWorldPosition(1));
        // Index 2 becomes valid and reads zero, so the point refused earlier was not kept for
        // later.
        line.positionCount = 3;
        Assert.Equal(Vector3.zero, line.GetPosition(2));
    }
}

public class SpriteSheetTests
{
    /// <summary>
    /// Three 16 x 16 cells side by side, which need a picture at least 48 wide. The names are out
    /// of sort order, so sheet order can be told from name order, and only the second cell sets a
    /// pivot.
    /// </summary>
    private const string Sheet = """
        {"pixelsPerUnit": 50, "sprites": [
          {"name": "9", "rect": [0, 0, 16, 16]},
          {"name": "1", "rect": [16, 0, 16, 16], "pivot": [0, 0]},
          {"name": "5", "rect": [32, 0, 16, 16]}
        ]}
        """;

    [Fact]
    public void A_sheet_cuts_one_picture_into_sprites_in_the_sheet_order()
    {
        // The sheet text starts with a byte order mark, which the reader has to accept.
        using var a = new TestAssets().Png("UI/digits.png", 48, 16).Text("UI/digits.sheet", Sheet, byteOrderMark: true);
        using var host = a.Host();
        var sprites = Resources.LoadAll<Sprite>("UI/digits");
        Assert.Equal(["9", "1", "5"], sprites.Select(s => s.name));
        Assert.All(sprites, s => Assert.Same(sprites[0].texture, s.texture));
        Assert.Equal(new Rect(16, 0, 16, 16), sprites[1].rect);
        Assert.Equal(new Vector2(0, 0), sprites[1].pivot);
        // 16 pixels at the sheet's 50 pixels per unit give 0.32 units.
        Assert.Equal(0.32f, sprites[0].size.x, 4);
        // The folder gives the same sprites in the same order, and a plain load the first one.
        Assert.Equal(sprites, Resources.LoadAll<Sprite>("UI"));
        Assert.Same(sprites[0], Resources.Load<Sprite>("UI/digits"));
    }

    [Fact]
    public void A_sprite_outside_the_picture_is_refused_and_logged()
    {
        using var a = new TestAssets().Png("UI/bad.png", 20, 16).Text("UI/bad.sheet", Sheet);
        using var host = a.Host();
        // Only the first cell fits in 20 pixels; the others end at 32 and 48. The result is still
        // empty, so one bad cell refuses the whole sheet.
        Assert.Empty(Resources.LoadAll<Sprite>("UI/bad"));
        Assert.Contains(host.Log, l => l.Contains("UI/bad", StringComparison.OrdinalIgnoreCase) && l.Contains("inside the 20 x 16 picture"));
    }
}
