/*
 * Plays scripted rides and reads the verdict mark and the book's page straight from the running
 * scene. The answer tests first call OpenBookWhere, which works its way along Road and stops at an
 * unanswered book of the wanted kind; the test then gives its own answer and checks the mark that
 * follows. The page test gives no answer and steps through the opening frame by frame.
 */
using System.Numerics;
using Waystation.Engine.UI;
using Waystation.Game.Scanner;

namespace Waystation.Game.Tests.Scanner;

/// <summary>What the player sees of an answer: the verdict over the guest, and the record book's page as it turns.</summary>
[Collection(GameCollection.Name)]
public class VerdictTests
{
    /// <summary>
    /// Fourteen values from 10 to 192, 14 apart; the length also caps how many books one
    /// OpenBookWhere search may judge.
    /// </summary>
    private static readonly float[] Road = [.. Enumerable.Range(0, 14).Select(i => 10f + 14f * i)];

    /// <summary>Rides on, answering by the rule, until a book opens whose right answer is <paramref name="yesIsRight"/>.</summary>
    private static void OpenBookWhere(RideFixture f, bool yesIsRight)
    {
        for (int judged = 0; judged < Road.Length; judged++)
        {
            f.Play("aim-lock");
            bool yes = f.Book.GreenNum > 1;
            // Returns with the book open and unanswered, since the caller's own answer is what
            // gets tested.
            if (yes == yesIsRight) return;
            f.Play(yes ? "answer yes\nseconds 1.2" : "answer no\nseconds 1.2");
        }
        Assert.Fail($"no book with {(yesIsRight ? "two or more" : "fewer than two")} green on the whole road");
    }

    private static VerdictMark Mark(RideFixture f) => f.Book.verdict!;

    [Theory]
    // let in?, right?, the line under the word
    [InlineData(true, true, "+1 coin")]
    [InlineData(true, false, ": turn them away")]
    [InlineData(false, true, "+1 coin")]
    [InlineData(false, false, ": let them in")]
    public void Each_answer_is_marked_right_or_wrong_by_shape_word_and_colour_over_the_guest_for_a_moment(bool say, bool right, string why)
    {
        using var f = new RideFixture(Road, ride: true);
        // Yes is the right answer exactly when the two flags agree: saying no and being wrong
        // (false, false) needs a book whose right answer is yes.
        OpenBookWhere(f, yesIsRight: say == right);
        var mark = Mark(f);
        Assert.False(mark.Showing);
        int green = f.Book.GreenNum;

        // The player taps the book's button.
        f.Play(say ? "answer yes\nframes 20" : "answer no\nframes 20");

        Assert.True(mark.Showing);
        Assert.Equal(right, mark.LastRight);
        Assert.Equal(right ? "verdict_right" : "verdict_wrong", mark.badge!.sprite!.Name);
        Assert.Equal(right ? VerdictMark.RightWord : VerdictMark.WrongWord, mark.word!.text);
        Assert.Equal(right ? mark.rightColour : mark.wrongColour, mark.word.color);
        Assert.EndsWith(why, mark.why!.text);
        // A wrong yes has 0 or 1 green and a wrong no has 2 or more, so with 3 the line must start
        // with "3 green".
        if (!right) Assert.StartsWith(green < 2 ? (green == 0 ? "No green" : "Only 1 green") : $"{green} green", mark.why.text);

        // Whole, inside the window, and above the guest's feet on the screen.
        var canvas = mark.Owner.GetComponentInParent<Canvas>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        mark.Owner.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        var feet = f.Ride.mainCamera!.WorldToScreenPoint(f.Scan.Judged!.Parent!.Position);
        foreach (var c in corners)
        {
            var s = canvas.WorldToScreen(c);
            Assert.InRange(s.X, 0, f.Scene.ScreenWidth);
            Assert.InRange(s.Y, 0, f.Scene.ScreenHeight);
        }
        Assert.True(canvas.WorldToScreen(corners[0]).Y > feet.Y, "the card stands over the guest");

        // The 20 frames after the answer already used part of the showing time, so a full
        // ShowSeconds more runs past its end.
        f.Seconds(VerdictMark.ShowSeconds);
        Assert.False(mark.Showing);
    }

    [Fact]
    public void A_right_and_a_wrong_turn_away_look_different()
    {
        using var f = new RideFixture(Road, ride: true);
        var seen = new Dictionary<bool, (string Picture, string Word)>();
        foreach (bool right in new[] { true, false })
        {
            // Both passes say no, so the right pass needs a book where yes is wrong.
            OpenBookWhere(f, yesIsRight: !right);
            f.Play("answer no\nframes 20");
            seen[right] = (Mark(f).badge!.sprite!.Name, Mark(f).word!.text);
            f.Play("seconds 1.2");
        }
        Assert.NotEqual(seen[true].Picture, seen[false].Picture);
        Assert.NotEqual(seen[true].Word, seen[false].Word);
    }

    [Fact]
    public void The_pages_writing_and_pictures_show_only_while_its_front_faces_the_viewer()
    {
        using var f = new RideFixture([12f], ride: true);
        f.Play("aim-lock");
        var page = f.Book.Page;
        var header = page.GetChild(0);
        var canvas = page.GetComponentInParent<Canvas>()!;
        int hiddenFrames = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            // Mirrored exactly when the page's own right points left on the screen.
            float across = canvas.WorldToScreen(page.TransformPoint(Vector3.UnitX)).X - canvas.WorldToScreen(page.TransformPoint(Vector3.Zero)).X;
            // Near zero scale the two projected points almost coincide and the sign of across
            // tells nothing, so such frames skip the check, though a hidden header still counts
            // below.
            if (page.LocalScale.X > 1e-3f)
            {
                Assert.Equal(across >= 0, header.ActiveSelf);
                Assert.All(page.Children, part => Assert.Equal(header.ActiveSelf, part.ActiveSelf));
            }
            if (!header.ActiveSelf) hiddenFrames++;
            f.Game.Host.RunFrame();
        }
        // Guards against an empty pass: a page that never showed its back would satisfy the checks
        // in the loop.
        Assert.True(hiddenFrames > 0, "the page turns its back during the opening");
        Assert.True(header.ActiveSelf, "the turned page reads the right way round");
    }
}
