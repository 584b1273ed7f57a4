using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Mathematics;
using Waystation.Engine.Physics;
using Waystation.Engine.Platform;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Engine.UI;
using Waystation.Game.Core.Sound;
using Waystation.Game.Core.Util;
using Waystation.Game.People;
using Waystation.Game.Player;

namespace Waystation.Game.Scanner;

/// <summary>
/// The four-beam scanner of the runner leg, on the character's child 2 (whose four children carry the beams).
/// A drag moves the aim by the finger's movement between frames; each physics step a ray goes out along
/// world forward plus the aim offset, and a person's <see cref="HitTrans"/> on it pulls the aim towards
/// itself and fills the lock by 0.01 a step; a full lock (or riding into a person) opens the record book
/// on that person. The answer sets off the person's reaction, and the ride resumes 1 s later.
/// In the facility leg (the character walks by joystick) the beams and the reticle are hidden and nothing aims.
/// </summary>
public sealed class Scan : Behaviour
{
    /// <summary>Aim offset gained per canvas unit the finger drags.</summary>
    public const float AimRate = 0.06f;

    /// <summary>How far ahead the ray reaches.</summary>
    public const float Reach = 40f;

    public const float LockStep = 0.01f;
    public const float MinLockDistance = 1f;
    public const float KnobLead = 10f;
    public const float FollowerSpacing = 1.5f;
    public const float ReactSeconds = 1f;

    public List<LineRenderer> line = [];

    /// <summary>The canvas area in whose local space drags are measured.</summary>
    public RectTransform? cvsRect;

    public Camera? UICamera;

    /// <summary>The drag ring: sits where the finger was last frame.</summary>
    public RectTransform? bigCircle;

    /// <summary>The drag knob: a little ahead of the ring, towards the finger.</summary>
    public RectTransform? circle;

    /// <summary>The reticle; its child 1 is the searching mark.</summary>
    public SceneObject? scanImg;

    /// <summary>Lock progress; its parent is the lock display.</summary>
    public Image? progressBar;

    public ScanPlayerMove? move;

    /// <summary>The record book, shown while judging.</summary>
    public SceneObject? book;

    /// <summary>The character's animator ("Right" and "Wrong").</summary>
    public Animator? playerAnm;

    /// <summary>Shown from 1 s to 2 s after a wrong answer.</summary>
    public SceneObject? lightningEffect;

    private readonly float width = 0.05f;
    private Vector2 lastBigPos;
    private readonly List<Vector3> points = [];
    private float fixDistance;
    private Vector3 shotPos;
    private Vector3 fixPos;
    private readonly float xRange = 15;
    private readonly float yRange = 8;
    private readonly float yRange_ = -2;
    private readonly float adsorb = 0.2f;
    private SceneObject? hitTrans;
    private SceneObject? peoTrans;
    private bool says;

    // The lock is kept here as well as on the bar, so a level without a bar still locks.
    private float fill;
    private bool judging;
    private bool facility;
    private bool dragging;
    private int answers;
    private int rightAnswers;

    /// <summary>The aim offset (x across, y up) added to the ray's forward reach.</summary>
    public Vector3 AimOffset => shotPos;

    /// <summary>What the aim offset lacks (x across, y up) for the ray at full reach to pass through <paramref name="point"/>.</summary>
    public Vector2 AimErrorTo(Vector3 point)
    {
        var d = point - Owner.Position;
        var want = new Vector2(d.X, d.Y) * (Reach / Math.Max(d.Z, 1f));
        return want - new Vector2(shotPos.X, shotPos.Y);
    }

    /// <summary>How far the lock has filled, 0 to 1.</summary>
    public float LockFill => fill;

    /// <summary>The person's aim point the beams last locked on, if any.</summary>
    public SceneObject? LockedAim => hitTrans;

    /// <summary>The <see cref="HitTrans"/> object of the person being (or last) judged.</summary>
    public SceneObject? Judged => peoTrans;

    /// <summary>A judgement is open: from the lock or contact until the ride resumes.</summary>
    public bool IsJudging => judging;

    public bool BookOpen => book.Exists() && book.ActiveSelf;

    /// <summary>The last answer (true = let in).</summary>
    public bool Says => says;

    public int Answers => answers;

    public int RightAnswers => rightAnswers;

    /// <summary>
    /// The character walks by joystick and neither rides nor judges: the facility leg. The gates add and
    /// remove the walking behaviour, so its presence tells the legs apart.
    /// </summary>
    public bool InFacility => move.Exists() && !move.move && !judging && move.Owner.GetComponent<PlayerMove>() is not null;

    protected override void OnCreate()
    {
        if (line.Count == 0)
            foreach (var child in Owner.Children)
                if (child.GetComponent<LineRenderer>() is { } beam) line.Add(beam);
        foreach (var beam in line)
        {
            beam.startWidth = width;
            beam.endWidth = width;
        }
        fixDistance = Reach;
        fixPos = Vector3.Zero;
        LayBeams();
        // The book lives in the boot scene and the scanner in the level, so the book cannot name it in its data.
        if (book.Exists() && book.GetComponent<BookControl>() is { } records && !records.scan.Exists()) records.scan = this;
        if (progressBar.Exists())
        {
            progressBar.type = ImageType.Filled;
            SetFill(0);
        }
    }

    protected override void OnFirstActive()
    {
        facility = InFacility;
        ShowAim(!facility && !judging);
        ShowDrag(false);
    }

    // ---- pointer ----

    protected override void OnFrame()
    {
        if (!UpdateLeg()) return;
        var input = World.Input;
        if (!cvsRect.Exists() || !CanvasMath.ScreenPointToLocalPointInRectangle(cvsRect, input.PointerPosition, UICamera, out var p)) return;
        if (input.PrimaryDown)
        {
            lastBigPos = p;
            return;
        }
        if (input.PrimaryHeld)
        {
            var ring = lastBigPos;
            lastBigPos = p;
            var toFinger = p - ring;
            if (bigCircle.Exists()) bigCircle.Owner.LocalPosition = new Vector3(ring, 0);
            if (circle.Exists()) circle.Owner.LocalPosition = new Vector3(ring + MathUtil.SafeNormalize(toFinger) * KnobLead, 0);
            shotPos += new Vector3(toFinger, 0) * AimRate;
            ClampAim();
            if (!dragging)
            {
                dragging = true;
                ShowDrag(!BookOpen);
            }
        }
        else if (dragging)
        {
            dragging = false;
            ShowDrag(false);
        }
    }

    private void ClampAim()
    {
        shotPos.X = Math.Clamp(shotPos.X, -xRange, xRange);
        shotPos.Y = Math.Clamp(shotPos.Y, yRange_, yRange);
    }

    // ---- aim, lock and beams ----

    protected override void OnPhysicsStep()
    {
        if (!UpdateLeg()) return;
        var origin = Owner.Position;
        var forward = Rotations.Forward;
        bool locked = false;
        if (World.Physics.Raycast(origin, forward * Reach + shotPos, Reach, out var hit)
            && hit.Collider.Owner.GetComponent<HitTrans>() is { } target)
        {
            var n = MathUtil.SafeNormalize(hit.Collider.Owner.Position - hit.Point);
            // The pull is not clamped: a lock may hold the aim past its limits until the next free step.
            shotPos += new Vector3(n.X, n.Y, 0) * adsorb;
            var aim = target.AimPoint;
            hitTrans = aim;
            var at = aim.Position;
            fixDistance = at.Z - origin.Z;
            fixPos = new Vector3(at.X - origin.X, at.Y - origin.Y, 0);
            if (fixDistance >= MinLockDistance)
            {
                locked = true;
                if (!BookOpen) RaiseLock(target.Owner);
            }
        }

        if (!locked)
        {
            ClampAim();
            fixPos = shotPos;
            fixDistance = Reach;
            ShowLockDisplay(false);
            SetFill(0);
        }
        LayBeams();
    }

    private void RaiseLock(SceneObject target)
    {
        ShowLockDisplay(true);
        SetFill(fill + LockStep);
        if (fill >= 1f)
        {
            GameSound.Play(World, SoundEffect.ScanLock);
            ChangeScanState(false, target);
            SetFill(0);
        }
    }

    private void SetFill(float value)
    {
        fill = value;
        if (progressBar.Exists()) progressBar.fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the beams converge: on the locked person, or 40 ahead at the aim offset.</summary>
    public Vector3 TargetPoint => Owner.Position + Rotations.Forward * fixDistance + fixPos;

    private static readonly (float U, float R)[] Corners = [(1, -1), (-1, -1), (1, 1), (-1, 1)];

    private void LayBeams()
    {
        var origin = Owner.Position;
        var centre = TargetPoint;
        for (int i = 0; i < line.Count && i < Corners.Length; i++)
        {
            if (!line[i].Exists()) continue;
            points.Clear();
            points.Add(origin);
            points.Add(centre + Rotations.Up * (0.5f * Corners[i].U) + Rotations.Right * (0.5f * Corners[i].R));
            line[i].positions.Clear();
            line[i].positions.AddRange(points);
        }
    }

    // The reticle is an interface element over the target point; it is placed after the tweens have moved the camera this frame.
    protected override void OnAfterFrame()
    {
        if (facility || !scanImg.Exists()) return;
        var world = TargetPoint;
        if (scanImg.GetComponent<RectTransform>() is null)
        {
            scanImg.Position = world;
            return;
        }
        var cam = move is { mainCamera: { } c } && c.Exists() ? c : null;
        var parentRect = scanImg.Parent?.GetComponent<RectTransform>();
        if (cam is null || parentRect is null) return;
        var screen = cam.WorldToScreenPoint(world);
        if (screen.Z <= 0) return;
        if (CanvasMath.ScreenPointToLocalPointInRectangle(parentRect, new Vector2(screen.X, screen.Y), UICamera, out var local))
            scanImg.LocalPosition = new Vector3(local, 0);
    }

    // ---- legs ----

    // Keeps the aim's visibility in step with the leg; false while in the facility, where nothing aims.
    private bool UpdateLeg()
    {
        bool now = InFacility;
        if (now != facility)
        {
            facility = now;
            ShowAim(!now && !judging);
            if (now)
            {
                ShowLockDisplay(false);
                SetFill(0);
                dragging = false;
                ShowDrag(false);
            }
        }
        return !facility;
    }

    private void ShowAim(bool show)
    {
        if (scanImg.Exists()) scanImg.SetActive(show);
        foreach (var beam in line)
            if (beam.Exists()) beam.Owner.SetActive(show);
    }

    private void ShowDrag(bool show)
    {
        if (bigCircle.Exists()) bigCircle.Owner.SetActive(show);
        if (circle.Exists()) circle.Owner.SetActive(show);
    }

    // The lock display is the bar's parent; the reticle's searching mark shows while nothing is locked.
    private void ShowLockDisplay(bool show)
    {
        if (progressBar.Exists() && progressBar.Owner.Parent is { } display) display.SetActive(show);
        if (scanImg.Exists() && scanImg.ChildCount > 1) scanImg.GetChild(1).SetActive(!show);
    }

    // ---- judging ----

    /// <summary>The character rode into a person's volume. Ignored while the book is open or in the facility.</summary>
    public void Touch(SceneObject tarTrans)
    {
        if (BookOpen || InFacility) return;
        ChangeScanState(false, tarTrans);
    }

    /// <summary>False opens a judgement on the person whose <see cref="HitTrans"/> object is <paramref name="tarTrans"/>; true closes it and rides on.</summary>
    public void ChangeScanState(bool state, SceneObject? tarTrans)
    {
        var person = tarTrans.Exists() ? tarTrans.Parent?.GetComponent<PeopleControl>() : null;
        person?.ChangeScanState(state, false);
        if (book.Exists()) book.SetActive(!state);
        if (!state && person is not null && book.Exists() && book.GetComponent<BookControl>() is { } records)
            records.ChangePeople(person.peopleType, person.modType);
        move?.ChangeState(state, tarTrans);
        judging = !state;
        ShowAim(state);
        if (!state)
        {
            dragging = false;
            ShowDrag(false);
        }
        peoTrans = tarTrans;
    }

    /// <summary>The book's answer: <paramref name="say"/> true lets the person in; <paramref name="right"/> tells whether that follows the rule.</summary>
    public void BtnOnClick(bool say, bool right)
    {
        if (!BookOpen) return;
        says = say;
        book!.SetActive(false);
        GameSound.Play(World, say ? SoundEffect.Yes : SoundEffect.No);
        answers++;
        if (right) rightAnswers++;
        Invoke(backState ??= BackState, ReactSeconds);
        if (peoTrans.Exists() && peoTrans.Parent is { } root) AddPeople(root, says, right);
        if (book.GetComponent<BookControl>() is { verdict: { } mark } records && mark.Exists())
            mark.Show(say, right, records.GreenNum, peoTrans.Exists() ? peoTrans.Parent : null, move.Exists() ? move.mainCamera : null);
        if (peoTrans.Exists())
        {
            // This person can be neither locked nor touched again.
            if (peoTrans.GetComponent<HitTrans>() is { } ht) peoTrans.RemoveComponent(ht);
            var colliders = scratchColliders;
            colliders.Clear();
            peoTrans.GetComponents(colliders);
            foreach (var c in colliders)
                if (c.isTrigger) peoTrans.RemoveComponent(c);
        }
        var anm = playerAnm;
        anm?.SetBool(right ? "Right" : "Wrong", true);
        (reactAnm, reactRight, reactEffect) = (anm, right, lightningEffect);
        World.Tweens.Delay(ReactSeconds, react).SetLink(this);
        World.Tweens.Delay(2 * ReactSeconds, endStrike).SetLink(this);
    }

    // The reaction to the answer just given, and its steps, made once: the next answer comes only after it.
    private Animator? reactAnm;
    private bool reactRight;
    private SceneObject? reactEffect;
    private readonly Action react, endStrike;
    // The person let in joins the followers a moment later, linked to the person; the next answer comes only after.
    private readonly CallLater<PeopleControl> joinLater;

    public Scan() => (react, endStrike, joinLater) = (React, EndStrike, new CallLater<PeopleControl>(JoinFollowers));

    private void React()
    {
        var (anm, right, effect) = (reactAnm, reactRight, reactEffect);
        if (anm.Exists())
        {
            anm.SetBool("Right", false);
            anm.SetBool("Wrong", false);
        }
        if (!right && effect.Exists()) effect.SetActive(true);
        if (!right) GameSound.Play(World, SoundEffect.Zap);
        // The strike is felt as well as seen: a jolt and a pale flash.
        if (!right) CameraShake.Kick(World, 1f, 0.35f, new Color(0.85f, 0.92f, 1f, 0.45f), 0.2f);
    }

    private void EndStrike()
    {
        if (reactEffect.Exists()) reactEffect.SetActive(false);
    }

    private void BackState() => ChangeScanState(true, peoTrans);

    // Kept between answers: each one would otherwise make a list and a delegate.
    private readonly List<Collider> scratchColliders = [];
    private Action? backState;

    private void AddPeople(SceneObject peo, bool say, bool right)
    {
        if (peo.GetComponent<PeopleControl>() is not { } person) return;
        person.ChangeFace(say);
        person.right = right;
        if (say)
        {
            person.anm?.SetBool("Happy", true);
            if (right) person.GetCoin();
            World.Tweens.Delay(ReactSeconds, joinLater.For(person)).SetLink(peo);
        }
        else
        {
            person.anm?.SetBool("Sad", true);
            person.Burn();
        }
    }

    // The person steps aside, falls in at the back of the line and turns to face the way the character rides.
    private void JoinFollowers(PeopleControl person)
    {
        person.anm?.SetBool("Happy", false);
        person.anm?.SetBool("Sad", false);
        if (!move.Exists() || move.Owner.ChildCount < 4 || move.Owner.GetChild(3).ChildCount < 1) return;
        var group = move.Owner.GetChild(3).GetChild(0);
        var peo = person.Owner;
        peo.SetParent(group, keepWorld: true);
        int n = group.ChildCount;
        var p = peo.LocalPosition;
        float back = -FollowerSpacing * n;
        ReadOnlySpan<Vector3> path = [new(-1, p.Y, p.Z), new(-1, p.Y, back), new(0, 0, back)];
        peo.LocalPathTo(path, ReactSeconds, 10).SetEase(Ease.Linear);
        peo.LocalRotateTo(Vector3.Zero, ReactSeconds);
    }
}
