using Waystation.Game.Core.Sound;


namespace Waystation.Desktop.Platform;

/// <summary>
/// The game's effects, made from a few tones and a little noise at start-up: 16-bit mono samples at
/// <see cref="SampleRate"/>. Every effect is short and ends in silence, so a restart never clicks.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    private enum Wave
    {
        Sine,
        Triangle,
        Square,
        Noise,
    }

    /// <summary>One note: a wave gliding from one pitch to another, with a quick attack and a decay to nothing.</summary>
    private readonly record struct Note(double Start, double Length, Wave Wave, double FromHz, double ToHz, double Volume);

    public static short[] Make(SoundEffect effect)
    {
        Note[] notes = effect switch
        {
            SoundEffect.Coin => [new(0, 0.06, Wave.Square, 988, 988, 0.22), new(0.05, 0.14, Wave.Square, 1319, 1319, 0.22)],
            SoundEffect.ScanLock => [new(0, 0.12, Wave.Sine, 600, 1250, 0.45), new(0.11, 0.08, Wave.Triangle, 1250, 1250, 0.4)],
            SoundEffect.Yes => [new(0, 0.11, Wave.Triangle, 659, 659, 0.55), new(0.1, 0.2, Wave.Triangle, 988, 988, 0.55)],
            SoundEffect.No => [new(0, 0.14, Wave.Square, 233, 220, 0.2), new(0.13, 0.22, Wave.Square, 175, 150, 0.2)],
            SoundEffect.Zap => [new(0, 0.32, Wave.Noise, 0, 0, 0.3), new(0, 0.3, Wave.Square, 900, 90, 0.16)],
            SoundEffect.HeartPop => [new(0, 0.09, Wave.Sine, 420, 980, 0.6)],
            SoundEffect.Brush => [new(0, 0.16, Wave.Noise, 0, 0, 0.18), new(0, 0.08, Wave.Triangle, 520, 700, 0.2)],
            SoundEffect.Unlock =>
            [
                new(0, 0.1, Wave.Triangle, 523, 523, 0.5), new(0.09, 0.1, Wave.Triangle, 659, 659, 0.5),
                new(0.18, 0.1, Wave.Triangle, 784, 784, 0.5), new(0.27, 0.3, Wave.Triangle, 1047, 1047, 0.5),
            ],
            SoundEffect.Purchase =>
            [
                new(0, 0.08, Wave.Square, 1047, 1047, 0.18), new(0.07, 0.24, Wave.Square, 1568, 1568, 0.18),
                new(0.07, 0.24, Wave.Sine, 3136, 3136, 0.12),
            ],
            // Two short low buzzes: "not yet", softer than a wrong answer.
            SoundEffect.Refused => [new(0, 0.07, Wave.Square, 196, 190, 0.16), new(0.09, 0.09, Wave.Square, 185, 175, 0.16)],
            _ => [],
        };
        double end = 0;
        foreach (var n in notes) end = Math.Max(end, n.Start + n.Length);
        var mix = new double[(int)Math.Ceiling(end * SampleRate) + 1];
        // A fixed seed: the same noise every run, so the effects sound alike each time.
        var random = new Random(7);
        foreach (var n in notes)
        {
            int first = (int)(n.Start * SampleRate);
            int count = (int)(n.Length * SampleRate);
            double phase = 0;
            double smooth = 0;
            for (int i = 0; i < count && first + i < mix.Length; i++)
            {
                double t = i / (double)count;
                double hz = n.FromHz + (n.ToHz - n.FromHz) * t;
                phase += hz / SampleRate;
                phase -= Math.Floor(phase);
                double v = n.Wave switch
                {
                    Wave.Sine => Math.Sin(phase * 2 * Math.PI),
                    Wave.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
                    Wave.Square => phase < 0.5 ? 1 : -1,
                    _ => smooth += (random.NextDouble() * 2 - 1 - smooth) * 0.35,
                };
                double attack = Math.Min(1, i / (0.004 * SampleRate));
                double decay = (1 - t) * (1 - t);
                mix[first + i] += v * n.Volume * attack * decay;
            }
        }
        var samples = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) samples[i] = (short)Math.Round(Math.Clamp(mix[i], -1, 1) * short.MaxValue);
        return samples;
    }
}
