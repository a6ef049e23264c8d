/*
 * Runs a particle system in a headless host and checks its particle count over simulated time and
 * the geometry it draws. Stepping the host emits and ages particles; the tests then read the
 * system's own count, the frame recorded by the headless graphics backend, or the mesh itself.
 */
using System.Numerics;

namespace Platform.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private HeadlessGraphics Gpu => (HeadlessGraphics)global::Platform.Graphics.Backend;

    [Fact]
    public void Rate_and_lifetime_settle_the_count_the_cap_holds_and_stop_lets_them_die_out()
    {
        new SceneObject("camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -5);
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.EmissionRate = 10;
        ps.StartLifetime = 1;
        // 30 steps of 0.1 s make 3 s, well past the 1 s lifetime, so births balance deaths near 10
        // per second × 1 s = 10.
        host.Run(30, 0.1f);
        Assert.InRange(ps.ParticleCount, 9, 10);
        Assert.Contains(Gpu.LastFrame, d => d.Mesh == "Particles");

        ps.MaxParticles = 4;
        ps.Clear();
        host.Run(20, 0.1f);
        Assert.Equal(4, ps.ParticleCount);

        ps.Stop();
        // 1.1 s without emission outlasts the 1 s lifetime of even the youngest particle.
        host.Run(11, 0.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.DoesNotContain(Gpu.LastFrame, d => d.Mesh == "Particles");
    }

    [Fact]
    public void Particles_are_squares_of_the_start_size_and_colour_in_the_objects_space()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -5);
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.StartSize = 0.5f;
        ps.StartSpeed = 0;
        ps.StartColor = Color.Red;
        ps.EmissionRate = 10;
        // One step of 0.1 s at 10 per second gives one particle, hence the four vertices below.
        host.Step(0.1f);
        Camera.Current = camera;
        var mesh = ps.DrawnMesh!;
        Camera.Current = null;
        Assert.Equal(4, mesh.VertexCount);
        var v = mesh.Vertices;
        Assert.Equal(0.5f, Vector3.Distance(v[0], v[1]), 4);
        Assert.Equal(0.5f, Vector3.Distance(v[1], v[2]), 4);
        Assert.All(mesh.Colors, c => Assert.Equal(Color.Red, c));
    }
}
