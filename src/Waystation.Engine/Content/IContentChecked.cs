namespace Waystation.Engine.Content;

/// <summary>
/// A component whose field values are checked against more than their type as a file sets them (a name that
/// must be registered, say), so that a value it cannot use is refused at load with the file and the field.
/// </summary>
public interface IContentChecked
{
    /// <summary>Why the value just read into <paramref name="field"/> cannot be used, or null.</summary>
    string? Problem(string field);
}
