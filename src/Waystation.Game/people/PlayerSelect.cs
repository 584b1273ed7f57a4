using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Stations;

namespace Waystation.Game.People;

/// <summary>
/// The player's side of picking people up (on the player root): the one person being escorted, and the
/// pick-up ring, whose parent is shown only while a pick-up is under way.
/// </summary>
public sealed class PlayerSelect : Behaviour
{
    private PeopleSelectTrigger? select;

    /// <summary>The pick-up ring: a fill image whose parent is the ring's display.</summary>
    public Image? progressImg;

    /// <summary>The entrance gate, whose waiting rows close up when a pick-up completes.</summary>
    public ChangeIDRK? idrk;

    /// <summary>The waiting spot of the person being escorted, if any.</summary>
    public PeopleSelectTrigger? Selected => select.Exists() ? select : null;

    protected override void OnCreate()
    {
        // The ring is a fill image whatever the designer left; a content file cannot name an image's kind.
        if (progressImg.Exists()) progressImg.type = ImageType.Filled;
    }

    public bool HasSelect()
    {
        // A person destroyed in some other way (its level replaced) no longer counts as escorted.
        if (select is not null && !select.Exists()) select = null;
        return select is not null;
    }

    public void RefreshProgress(float progress, PeopleSelectTrigger? peoSlt = null)
    {
        if (progressImg.Exists())
        {
            progressImg.Owner.Parent?.SetActive(progress != 0);
            progressImg.FillAmount = progress;
        }
        if (progress >= 1)
        {
            if (idrk.Exists()) idrk.RightSort();
            select = peoSlt;
            if (progressImg.Exists()) progressImg.Owner.Parent?.SetActive(false);
        }
    }

    /// <summary>Sends the escorted person to <paramref name="bedSlt"/>; the player may pick up the next one at once.</summary>
    public void GoToBed(BedSelect bedSlt)
    {
        if (!HasSelect()) return;
        select!.GoToBed(bedSlt);
        select = null;
    }

    /// <summary>The runner leg starts: a person still being escorted is removed (one already walking to a station is not).</summary>
    public void ChangeRunner()
    {
        if (!HasSelect()) return;
        World.Destroy(select!.Person);
        select = null;
    }
}
