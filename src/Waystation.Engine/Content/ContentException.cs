namespace Waystation.Engine.Content;

/// <summary>
/// A content file that cannot be used. The message is one line naming the file, the place in it
/// (JSON path, object path, field) and what is wrong; nothing of the file has been put to use.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string place, string problem, Exception? inner = null)
        : base(Compose(file, place, problem), inner)
    {
        File = file;
        Place = place;
        Problem = problem;
    }

    /// <summary>The file, relative to the assets folder's parent (for example "Assets/Templates/Decor/Plant.json").</summary>
    public string File { get; }

    /// <summary>Where in the file: a JSON path, with the object path and field when they are known.</summary>
    public string Place { get; }

    public string Problem { get; }

    // One line whatever the file holds: a line break in a quoted string or name is shown escaped.
    private static string Compose(string file, string place, string problem) =>
        Platform.OneLine.Escape(place.Length == 0 ? $"{file}: {problem}" : $"{file}: at {place}: {problem}");
}
