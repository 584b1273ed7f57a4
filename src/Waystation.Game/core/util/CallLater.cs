namespace Waystation.Game.Core.Util;

/// <summary>
/// One delayed call with its argument, made once and aimed anew for each use, so that steady play makes no
/// closure. Only for calls that never overlap: aiming it again before it ran replaces the argument.
/// </summary>
internal sealed class CallLater<T>
    where T : class
{
    private readonly Action<T> call;
    private readonly Action run;
    private T? argument;

    public CallLater(Action<T> call) => (this.call, run) = (call, Run);

    /// <summary>The call to hand to a delay, aimed at <paramref name="value"/>.</summary>
    public Action For(T value)
    {
        argument = value;
        return run;
    }

    private void Run() => call(argument!);
}
