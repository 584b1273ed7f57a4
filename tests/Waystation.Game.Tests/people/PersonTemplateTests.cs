/*
 * Builds six people from the Person template and checks that sex follows the index, that the model
 * matches it, and that all of them start out walking and listening for the stop broadcast.
 */
using Waystation.Engine.Hosting;
using Waystation.Game.Core.Boot;
using Waystation.Game.People;

namespace Waystation.Game.Tests.People;

[Collection(GameCollection.Name)]
public class PersonTemplateTests
{
    [Fact]
    public void A_batch_alternates_men_and_women_and_each_gets_a_model_under_child_3()
    {
        // The listener list is static, so people left by an earlier test would spoil the count of
        // 6 at the end.
        GameStatics.ResetAll();
        var host = new HeadlessHost(seed: 3);
        var template = GameContent.CreateLoader(TestAssets.Folder, host.Scene).LoadTemplate("Person");
        var built = new List<PeopleControl>();
        for (int i = 0; i < 6; i++)
        {
            var person = host.Scene.Instantiate(template).GetComponent<PeopleControl>()!;
            person.Init(false, i);
            built.Add(person);
        }
        host.RunFrames(2);
        Assert.Equal([0, 1, 0, 1, 0, 1], built.Select(p => p.peopleType));
        Assert.All(built, p =>
        {
            Assert.InRange(p.modType, 0, 4);
            // The model hangs under child 3, so that fourth child must exist.
            Assert.Equal(4, p.Owner.ChildCount);
            Assert.StartsWith(p.peopleType == 0 ? "Man" : "Woman", p.Model!.Name);
            Assert.True(p.anm!.GetBool("Walk"));
        });
        Assert.Equal(6, PeopleControl.stop.Count);
    }
}
