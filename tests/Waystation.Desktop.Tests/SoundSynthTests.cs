using Waystation.Desktop.Platform;
using Waystation.Game.Core.Sound;

namespace Waystation.Desktop.Tests;

public class SoundSynthTests
{
    public static TheoryData<SoundEffect> Effects => [.. Enum.GetValues<SoundEffect>()];

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_short_audible_unclipped_and_ends_in_silence(SoundEffect effect)
    {
        var samples = SoundSynth.Make(effect);
        Assert.InRange(samples.Length, SoundSynth.SampleRate / 20, SoundSynth.SampleRate);
        int peak = samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, short.MaxValue / 8, short.MaxValue - 1);
        // The tail fades out, so a sound cut short by its own restart does not click.
        Assert.All(samples[^20..], s => Assert.InRange(Math.Abs((int)s), 0, short.MaxValue / 50));
    }
}
