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
        Assert.Equal(before, fx.Particles[0].Position);

        host.Scene.Time.TimeScale = 1;
        host.RunSeconds(2);
        Assert.False(fx.IsAlive);
        reference.RunSeconds(2.5);
        Assert.Equal(reference.Scene.Random.NextUInt(), host.Scene.Random.NextUInt());
    }
}
