/*
 * Checks the life of particle effects: bursts end by themselves, flames last for their set
 * duration in game time, and particles never carry over from one effect to another. Effects are
 * added to a headless scene, given a kind before the first frame, and then judged by their
 * particle list and their alive and playing flags.
 */
using Waystation.Engine.Hosting;
using Waystation.Engine.Rendering;

namespace Waystation.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    [Theory]
    [InlineData(ParticleKind.Splash)]
    [InlineData(ParticleKind.Puff)]
    public void A_burst_plays_once_and_dies_out(ParticleKind kind)
    {
        var host = new HeadlessHost();
        var fx = host.Scene.CreateObject("Fx").AddComponent<ParticleEffect>();
        fx.kind = kind;
        host.RunFrame();
        Assert.NotEmpty(fx.Particles);
        host.RunSeconds(1.5);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Flames_run_for_their_duration_freeze_with_time_and_leave_the_scenes_random_source_alone()
    {
        var host = new HeadlessHost(seed: 5);
        var reference = new HeadlessHost(seed: 5);
        var fx = host.Scene.CreateObject("Fire").AddComponent<ParticleEffect>();
        fx.kind = ParticleKind.Flames;
        fx.duration = 1f;
        host.RunSeconds(0.5);
        Assert.True(fx.IsPlaying);

        host.Scene.Time.TimeScale = 0;
        var before = fx.Particles[0].Position;
        host.RunFrames(10);
        // At time scale 0 the ten frames still run but particles must not move.
        Assert.Equal(before, fx.Particles[0].Position);

        host.Scene.Time.TimeScale = 1;
        host.RunSeconds(2);
        Assert.False(fx.IsAlive);
        reference.RunSeconds(2.5);
        // Both hosts share a seed and have had 2.5 s of game time, so equal next numbers mean that
        // the effect drew nothing from the scene's random source.
        Assert.Equal(reference.Scene.Random.NextUInt(), host.Scene.Random.NextUInt());
    }

    [Fact]
    public void An_effect_stopped_in_mid_burst_leaves_nothing_behind_for_the_next_one()
    {
        // Effects that die out lend their particle buffers to the next: a buffer handed on with particles in it
        // would show the old burst at the new effect's place.
        var host = new HeadlessHost();
        var first = host.Scene.CreateObject("First").AddComponent<ParticleEffect>();
        first.kind = ParticleKind.Splash;
        host.RunFrame();
        Assert.NotEmpty(first.Particles);
        first.Enabled = false;
        // No frame runs in between: disabling has to empty the list at once.
        Assert.Empty(first.Particles);

        var place = host.Scene.CreateObject("Next");
        place.Position = new System.Numerics.Vector3(50, 0, 0);
        var next = place.AddComponent<ParticleEffect>();
        next.kind = ParticleKind.Puff;
        host.RunFrame();
        // A puff has exactly 14 particles; with a splash's 28 left in the buffer the count would
        // be 42.
        Assert.Equal(14, next.Particles.Count);
        Assert.All(next.Particles, p => Assert.True(p.Position.X > 45));
        Assert.Empty(first.Particles);

        // One that burns out by itself hands its buffer on too, and plays again from empty.
        host.RunSeconds(1.5);
        Assert.False(next.IsAlive);
        Assert.Empty(next.Particles);
        first.Enabled = true;
        host.RunFrame();
        Assert.Equal(28, first.Particles.Count);
    }
}
