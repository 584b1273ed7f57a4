namespace Waystation.Game.Headless;

public sealed partial class HeadlessGame
{
    /// <summary>
    /// A line on a terminal's standard error, rewritten about once a second, showing how far a long run has come
    /// in game time; it is wiped when the run ends. Runs shorter than a minute of game time show none.
    /// </summary>
    private sealed class Progress : IDisposable
    {
        private readonly Timer timer;
        private readonly TextWriter error;
        private readonly Lock gate = new();
        private bool ended;
        private bool shown;

        private Progress(Engine.Scene.Scene scene, double planned, TextWriter error)
        {
            this.error = error;
            double start = scene.Time.Now;
            timer = new Timer(_ =>
            {
                lock (gate)
                {
                    if (ended) return;
                    // Read from another thread: a stale time only shows a second late.
                    double played = scene.Time.Now - start;
                    error.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"\rwaystation: played {Clock(played)} of {Clock(planned)} game time ({Math.Min(100, 100 * played / planned):0}%) "));
                    error.Flush();
                    shown = true;
                }
            }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }

        public static Progress? Start(Engine.Scene.Scene scene, double planned, TextWriter error) =>
            planned >= 60 ? new Progress(scene, planned, error) : null;

        private static string Clock(double seconds) => TimeSpan.FromSeconds(Math.Max(0, seconds)).ToString(@"h\:mm\:ss", System.Globalization.CultureInfo.InvariantCulture);

        public void Dispose()
        {
            timer.Dispose();
            lock (gate)
            {
                if (ended) return;
                ended = true;
                if (!shown) return;
                error.Write("\r" + new string(' ', 72) + "\r");
                error.Flush();
            }
        }
    }
}
