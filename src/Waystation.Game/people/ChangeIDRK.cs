using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;

namespace Waystation.Game.People;

/// <summary>
/// The entrance gate. For now it keeps the waiting rows in order: <see cref="peopleTrans"/>'s first child holds
/// every person waiting in the facility, laid out in four columns 2 apart, rows 2 apart towards local -z;
/// the first <see cref="Visible"/> are shown, the rest wait switched off until the rows move up.
/// </summary>
public sealed class ChangeIDRK : Behaviour
{
    public const int Columns = 4;

    public const float Spacing = 2f;

    public const int Visible = 13;

    /// <summary>Holder whose first child is the waiting rows.</summary>
    public SceneObject? peopleTrans;

    /// <summary>The waiting rows: the container of every waiting person.</summary>
    public SceneObject? Rows => peopleTrans.Exists() && peopleTrans.ChildCount > 0 ? peopleTrans.GetChild(0) : null;

    /// <summary>The slot of the person at <paramref name="index"/>, in the rows' space.</summary>
    public static Vector3 Slot(int index) => new(Spacing * (index % Columns), 0, -Spacing * (index / Columns));

    /// <summary>Every waiting person moves to its slot over 1 s; those from index 13 on are switched off.</summary>
    public void RightSort()
    {
        if (Rows is not { } rows) return;
        for (int i = 0; i < rows.ChildCount; i++)
        {
            var person = rows.GetChild(i);
            person.LocalMoveTo(Slot(i), 1f);
            person.SetActive(i < Visible);
        }
    }
}
