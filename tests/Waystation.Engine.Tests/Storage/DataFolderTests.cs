/*
 * Exercises saving, loading and listing of JSON records through a DataFolder placed one level
 * below a temporary folder. Tests save through the DataFolder or plant raw text on disk, then look
 * at the loaded record, the files present and the log. The test class is constructed anew for each
 * case, so the data folder starts out absent and the log empty.
 */
using Waystation.Engine.Platform;
using Waystation.Engine.Storage;

namespace Waystation.Engine.Tests.Storage;

/// <summary>
/// Mixes public fields with a property so that the round trip covers both, and the list shows that
/// nested values survive too.
/// </summary>
public sealed class SampleRecord
{
    public int count;
    public string name = "";
    public List<float> values = [];

    public bool Flag { get; set; }
}

/// <summary>
/// Serializes to an empty object, and also serves as the payload where only the file name matters.
/// </summary>
public sealed class EmptyRecord
{
}

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly Log log = new();
    private readonly DataFolder data;

    /// <summary>
    /// The extra "data" level leaves the folder uncreated at the start, and a name that climbed out
    /// with ".." would land in the temporary folder, where the tests can see it.
    /// </summary>
    public DataFolderTests() => data = new DataFolder(Path.Combine(dir.Path, "data"), log);

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_record_round_trips_with_its_public_fields_pretty_printed()
    {
        Assert.False(data.Exists);
        data.SaveRecord("normal0.json", new SampleRecord { count = 3, name = "bed", values = [1.5f, -2f], Flag = true });

        var text = File.ReadAllText(data.PathOf("normal0.json"));
        Assert.Contains("\n", text);
        Assert.Contains("\"count\": 3", text);
        var back = data.LoadRecord<SampleRecord>("normal0.json");
        Assert.NotNull(back);
        Assert.Equal((3, "bed", true), (back.count, back.name, back.Flag));
        Assert.Equal([1.5f, -2f], back.values);

        // Saving again replaces the whole content.
        data.SaveRecord("normal0.json", new SampleRecord());
        Assert.Equal(0, data.LoadRecord<SampleRecord>("normal0.json")!.count);
        // One listed file after two saves shows that the second replaced the first and that no
        // temporary file was left beside it.
        Assert.Equal(["normal0.json"], data.ListFiles().Select(Path.GetFileName));
    }

    [Fact]
    public void A_record_without_fields_is_an_empty_object()
    {
        data.SaveRecord("normal2.json", new EmptyRecord());
        Assert.Equal("{}", File.ReadAllText(data.PathOf("normal2.json")).Trim());
        Assert.NotNull(data.LoadRecord<EmptyRecord>("normal2.json"));
    }

    [Fact]
    public void A_missing_record_is_null_and_creates_nothing()
    {
        // Loading must not create the folder as a side effect, which is why Exists is checked
        // after the read and the listing has to cope with a missing folder.
        Assert.Null(data.LoadRecord<SampleRecord>("normal5.json"));
        Assert.False(data.Exists);
        Assert.Empty(data.ListFiles());
    }

    [Theory]
    [InlineData("{ \"count\": ")]
    [InlineData("{ \"count\": \"many\" }")]
    [InlineData("[1, 2]")]
    public void A_damaged_record_is_kept_aside_and_reported_once(string content)
    {
        // The damaged text is written around the DataFolder, so the folder must exist first. The
        // three contents fail in different ways: cut short, a text where count needs a number, and
        // an array where an object is needed.
        data.Create();
        File.WriteAllText(data.PathOf("special0.json"), content);

        Assert.Null(data.LoadRecord<SampleRecord>("special0.json"));
        var line = Assert.Single(log.Recent);
        // A single listed file means the damaged one no longer sits under its own name, so a later
        // load finds nothing and a later save cannot overwrite the evidence.
        var aside = Assert.Single(data.ListFiles());
        Assert.StartsWith("special0.json.damaged-", Path.GetFileName(aside));
        Assert.Contains(Path.GetFileName(aside), line);
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../prefs.json")]
    [InlineData("..\\prefs.json")]
    [InlineData("sub/normal0.json")]
    [InlineData("/etc/passwd")]
    [InlineData("C:normal0.json")]
    [InlineData("C:\\x.json")]
    [InlineData(".hidden.json")]
    [InlineData("normal0.json\0.txt")]
    [InlineData("tab\tname.json")]
    [InlineData("NUL")]
    [InlineData("con.json")]
    [InlineData("normal0.json.")]
    [InlineData("normal0.json ")]
    [InlineData(" normal0.json")]
    [InlineData("a*b.json")]
    public void Names_that_could_leave_the_folder_are_refused(string name)
    {
        // The name check, the save and the load must agree on each name. The empty listings
        // afterwards show that the refusal came before anything was written, inside the data
        // folder or directly above it.
        Assert.False(DataFolder.IsValidFileName(name));
        Assert.Throws<ArgumentException>(() => data.SaveRecord(name, new EmptyRecord()));
        Assert.Throws<ArgumentException>(() => data.LoadRecord<EmptyRecord>(name));
        Assert.Empty(dir.FileNames());
        Assert.Empty(data.ListFiles());
    }

    [Theory]
    [InlineData("normal0.json")]
    [InlineData("special12.json")]
    [InlineData("with space.json")]
    [InlineData("ünï-code_1.json")]
    [InlineData("noextension")]
    [InlineData("console.json")]
    public void Plain_file_names_are_accepted(string name)
    {
        data.SaveRecord(name, new EmptyRecord());
        // Comparing the full path shows that the name was used unchanged and directly under the
        // folder. "console.json" is accepted although "con.json" is refused: the device name has
        // to be the whole part before the dot.
        Assert.Equal(Path.Combine(data.FolderPath, name), Assert.Single(data.ListFiles()));
    }

    [Fact]
    public void A_folder_given_with_a_trailing_separator_takes_the_same_names()
    {
        // Both objects mean the same folder although one path text ends in a separator, so a file
        // saved through one must be found through the other.
        var trailing = new DataFolder(data.FolderPath + Path.DirectorySeparatorChar);
        trailing.SaveRecord("normal0.json", new EmptyRecord());
        Assert.NotNull(data.LoadRecord<EmptyRecord>("normal0.json"));
    }

    [Fact]
    public void Listing_reaches_into_subfolders()
    {
        data.SaveRecord("a.json", new EmptyRecord());
        Directory.CreateDirectory(Path.Combine(data.FolderPath, "sub"));
        File.WriteAllText(Path.Combine(data.FolderPath, "sub", "b.txt"), "x");

        // Sorted because the file system promises no order; the .txt file shows that the listing
        // is not limited to records.
        Assert.Equal(["a.json", "b.txt"], data.ListFiles().Select(Path.GetFileName).Order());
    }
}
