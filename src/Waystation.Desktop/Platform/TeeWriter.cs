/*
 * Passes text first to the console, then to the log, so a console write that throws leaves the log
 * without it; overloads not overridden here, such as those for numbers, reach these through
 * TextWriter's defaults.
 */
using System.Text;

namespace Waystation.Desktop.Platform;

/// <summary>A console stream that also hands everything written to it to the run's <see cref="LogFile"/>.</summary>
internal sealed class TeeWriter(TextWriter console, LogFile log) : TextWriter
{
    public override Encoding Encoding => console.Encoding;

    public override IFormatProvider FormatProvider => console.FormatProvider;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public override string NewLine
    {
        get => console.NewLine;
        set => console.NewLine = value;
    }

    public override void Write(char value)
    {
        console.Write(value);
        log.Write(value.ToString());
    }

    public override void Write(string? value)
    {
        console.Write(value);
        log.Write(value);
    }

    public override void Write(char[] buffer, int index, int count)
    {
        console.Write(buffer, index, count);
        // Copies only the slice written: index 2 and count 3 give characters 2 to 4.
        log.Write(new string(buffer, index, count));
    }

    public override void WriteLine(string? value)
    {
        console.WriteLine(value);
        // A null value adds nothing here, leaving the bare line ending the console also writes.
        log.Write(value + console.NewLine);
    }

    public override void WriteLine()
    {
        console.WriteLine();
        log.Write(console.NewLine);
    }

    /// <summary>
    /// Reaches the console alone; the log gets no flush from here.
    /// </summary>
    public override void Flush() => console.Flush();
}
