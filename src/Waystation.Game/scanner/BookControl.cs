using System.Numerics;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Engine.UI;
using Waystation.Game.Core.Util;

namespace Waystation.Game.Scanner;

/// <summary>
/// The record book the scanner opens on a person: portrait, sex icon, a name and three attributes, each
/// good (green) or bad (red), and a yes and a no button. The rule the player applies: let a person in when
/// at least two attributes are green. Layout: child 0 the page (its child 0 the header: child 0 the sex
/// icons, man then woman; child 1 the portrait), child 1 the answer buttons (yes, then no).
/// </summary>
public sealed class BookControl : Behaviour
{
    public const float OpenSeconds = 0.5f;
    public const float ButtonScale = 0.7f;

    /// <summary>The three attribute slots, in display order.</summary>
    public List<SceneObject> leftAtts = [];

    public Scan? scan;

    /// <summary>Portraits: five models of men, then five of women.</summary>
    public List<Picture> peoSprite = [];

    public List<string> manName = [];

    public List<string> womanName = [];

    public List<Picture> greenSprite = [];

    public List<Picture> redSprite = [];

    public Text? peopleName;

    /// <summary>The mark the book leaves after an answer: right or wrong, over the person judged.</summary>
    public VerdictMark? verdict;

    private int num;
    private int greenNum;

    private readonly List<Picture> shown = [];
    private readonly List<bool> shownGreen = [];

    // The pictures still to draw from while a book is opened, kept for the next book.
    private readonly List<Picture> redsLeft = [];
    private readonly List<Picture> greensLeft = [];

    /// <summary>Books opened since this panel was created.</summary>
    public int Num => num;

    /// <summary>Green attributes in the current book.</summary>
    public int GreenNum => greenNum;

    /// <summary>The pictures of the current book, in slot order, and whether each is green.</summary>
    public IReadOnlyList<Picture> Shown => shown;

    public IReadOnlyList<bool> ShownGreen => shownGreen;

    public SceneObject Page => Owner.GetChild(0);

    public Button? YesButton => AnswerButton(0);

    public Button? NoButton => AnswerButton(1);

    private Button? AnswerButton(int i) =>
        Owner.ChildCount > 1 && Owner.GetChild(1).ChildCount > i ? Owner.GetChild(1).GetChild(i).GetComponent<Button>() : null;

    protected override void OnCreate()
    {
        YesButton?.onClick.AddListener(SayYes);
        NoButton?.onClick.AddListener(SayNo);
    }

    protected override void OnDestroy()
    {
        if (YesButton is { } yes && yes.Exists()) yes.onClick.RemoveListener(SayYes);
        if (NoButton is { } no && no.Exists()) no.onClick.RemoveListener(SayNo);
    }

    // The opening animation: the page grows from nothing while turning twice about the vertical, then the buttons pop up.
    protected override void OnEnable()
    {
        var page = Page;
        page.KillTweens();
        page.LocalScale = Vector3.Zero;
        page.LocalRotation = Quaternion.Identity;
        ShowFace(true);
        page.ScaleTo(1, OpenSeconds).SetEase(Ease.Linear);
        turningPage = page;
        World.Tweens.Value(0, 720, OpenSeconds, turnPage).SetEase(Ease.Linear).SetLink(page);
        if (Owner.ChildCount < 2) return;
        foreach (var button in Owner.GetChild(1).Children)
        {
            button.KillTweens();
            button.LocalScale = Vector3.Zero;
            button.ScaleTo(ButtonScale, OpenSeconds * 0.5f).SetDelay(OpenSeconds * 0.5f);
        }
    }

    // The turn's setter, made once: a book opens for every person judged. The page killed its earlier turn above.
    private SceneObject? turningPage;
    private readonly Action<float> turnPage;

    public BookControl() => turnPage = TurnPage;

    private void TurnPage(float degrees)
    {
        turningPage!.LocalEulerAngles = new Vector3(0, degrees, 0);
        ShowFace(FacesViewer(degrees));
    }

    /// <summary>Whether a page turned <paramref name="degrees"/> about the vertical shows its front to the viewer.</summary>
    public static bool FacesViewer(float degrees) => MathF.Cos(degrees * (MathF.PI / 180f)) >= 0;

    /// <summary>Whether the page's writing and pictures are shown: only while its front faces the viewer.</summary>
    public bool FaceShown { get; private set; } = true;

    // While the page turns its back to the viewer, it is a blank card: everything on it would read mirrored.
    private void ShowFace(bool shown)
    {
        if (shown == FaceShown) return;
        FaceShown = shown;
        foreach (var part in Page.Children)
            if (!part.IsDestroyed) part.SetActive(shown);
    }

    /// <summary>Fills the header for a person of sex <paramref name="type"/> (0 a man) and model <paramref name="num"/>, then opens the book.</summary>
    public void ChangePeople(int type, int num)
    {
        int sex = ((type % 2) + 2) % 2;
        var header = Page.GetChild(0);
        int portrait = num + 5 * sex;
        if (header.GetChild(1).GetComponent<Image>() is { } picture && portrait >= 0 && portrait < peoSprite.Count)
            picture.sprite = peoSprite[portrait];
        var icons = header.GetChild(0);
        icons.GetChild(0).SetActive(sex == 0);
        icons.GetChild(1).SetActive(sex != 0);
        var names = sex == 0 ? manName : womanName;
        if (peopleName.Exists() && names.Count > 0) peopleName.text = names[World.Random.Range(0, names.Count)];
        OpenBook();
    }

    /// <summary>Draws the three attributes: all green in the first two books, then each red with chance one in three.</summary>
    public void OpenBook()
    {
        num += 1;
        greenNum = 0;
        shown.Clear();
        shownGreen.Clear();
        var reds = redsLeft;
        var greens = greensLeft;
        reds.Clear();
        reds.AddRange(redSprite);
        greens.Clear();
        greens.AddRange(greenSprite);
        for (int i = 0; i < 3; i++)
        {
            bool red = num >= 3 && World.Random.Range(0, 3) == 2;
            if (!red) greenNum++;
            var from = red ? reds : greens;
            var other = red ? greens : reds;
            if (from.Count == 0) continue;
            int k = World.Random.Range(0, from.Count);
            var pic = from[k];
            from.RemoveAt(k);
            // A book never shows both halves of a pair: the same picture name in the other colour goes too.
            int partner = -1;
            for (int j = 0; j < other.Count && partner < 0; j++)
                if (other[j].Name == pic.Name) partner = j;
            if (partner >= 0) other.RemoveAt(partner);
            shown.Add(pic);
            shownGreen.Add(!red);
            if (i < leftAtts.Count && leftAtts[i].Exists() && leftAtts[i].GetComponent<Image>() is { } slot) slot.sprite = pic;
        }
    }

    public void SayYes() => scan?.BtnOnClick(true, greenNum > 1);

    public void SayNo() => scan?.BtnOnClick(false, greenNum < 2);
}
