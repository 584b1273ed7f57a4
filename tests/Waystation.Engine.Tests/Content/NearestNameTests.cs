using Waystation.Engine.Content;

namespace Waystation.Engine.Tests.Content;

public sealed class NearestNameTests
{
    private static readonly string[] Known = ["NewTrigger", "BedSelect", "PhoneSelect", "WalkBlock", "position", "rotation", "Cat", "Car"];

    [Theory]
    [InlineData("NewTriger", "NewTrigger")] // a letter left out
    [InlineData("NewTrigegr", "NewTrigger")] // two letters swapped
    [InlineData("newtrigger", "NewTrigger")] // case alone
    [InlineData("PhoneSelekt", "PhoneSelect")]
    [InlineData("positon", "position")]
    [InlineData("Cax", "Car")] // a tie goes to the first name in order
    [InlineData("Lantern", null)] // nothing close
    [InlineData("Bed", null)] // a prefix is not a slip
    [InlineData("NewTrigger", null)] // the name itself is not suggested
    public void The_nearest_known_name_is_offered_only_when_it_is_close(string typed, string? expected) =>
        Assert.Equal(expected, NearestName.Find(typed, Known));
}
